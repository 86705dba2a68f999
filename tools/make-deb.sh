#!/usr/bin/env bash
# Makes the Debian package artifacts/vorkana_<version>_amd64.deb from the native build.
# The game lives in /usr/lib/vorkana (the executable, libraylib.so and content/, which it finds
# beside itself), started by /usr/bin/vorkana; the desktop entry, icons and metainfo go where
# desktops look for them. Built from a copy of the sources in a scratch folder, so the repo's own
# bin/ and obj/, which the tests and benches use, stay as they are.
# Needs: the .NET SDK, dpkg-dev (dpkg-shlibdeps), binutils (strip).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props")
linux="$repo/packaging/linux"
metainfo="$linux/internal.vorkana.vorkana.metainfo.xml"
deb="$repo/artifacts/vorkana_${version}_amd64.deb"
# The address the project's commits carry; a packager of another edition gives their own.
maintainer="${VORKANA_MAINTAINER:-Vorkana developers <maintainers@users.noreply.c-seed-ff5f832d.example>}"
# Whoever packs it, the files carry the time of the last commit, so the same sources give the same package.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$repo" log -1 --format=%ct)}"

# The software centres show the release the metainfo names: it must be this one.
if ! grep -q "<release version=\"$version\"" "$metainfo"; then
    echo "make-deb: $metainfo has no <release version=\"$version\">; add it with its date" >&2
    exit 1
fi

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/src"
tar -C "$repo" --exclude=bin --exclude=obj -cf - Directory.Build.props .editorconfig src | tar -C "$tmp/src" -xf -
dotnet publish "$tmp/src/src/Vorkana/Vorkana.csproj" -c Release --nologo -o "$tmp/publish"

root="$tmp/root"
lib="$root/usr/lib/vorkana"
mkdir -p "$lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/doc/vorkana" "$root/DEBIAN"
cp "$tmp/publish/Vorkana" "$tmp/publish/libraylib.so" "$lib/"
cp -r "$tmp/publish/content" "$lib/"
# The NuGet build of raylib keeps its symbols; players need none.
strip --strip-unneeded "$lib/libraylib.so"
# A script rather than a link (the game would find its content/ through a link too): nothing
# about it depends on how the runtime works out where it was started from.
cat > "$root/usr/bin/vorkana" <<'SH'
#!/bin/sh
exec /usr/lib/vorkana/Vorkana "$@"
SH
cp "$linux/vorkana.desktop" "$root/usr/share/applications/"
mkdir -p "$root/usr/share/man/man6"
gzip -9n < "$linux/vorkana.6" > "$root/usr/share/man/man6/vorkana.6.gz"
cp "$metainfo" "$root/usr/share/metainfo/"
mkdir -p "$root/usr/share/icons"
cp -r "$linux/icons" "$root/usr/share/icons/hicolor"
{
    cat "$linux/copyright"
    for f in "$repo/src/Vorkana.Game/content/fonts/LICENSE-DejaVu.txt" "$repo/src/Vorkana.Game/content/pictures/LICENSE-FontAwesome.txt"; do
        printf '\n\n==> %s <==\n\n' "content/${f#"$repo/src/Vorkana.Game/content/"}"
        cat "$f"
    done
} > "$root/usr/share/doc/vorkana/copyright"
printf 'vorkana (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$version" "$version" \
    "$maintainer" \
    "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -9n > "$root/usr/share/doc/vorkana/changelog.gz"

# What the executable and raylib link (the C library), by dpkg-shlibdeps; what they open at run
# time, which it cannot see, found by watching the game start (strace, LD_DEBUG=files): the
# window's X and GL libraries (no ICU: the Linux build leaves .NET's cultures out). Sound is
# recommended only: without it the game plays silently.
mkdir -p "$tmp/shlibs/debian"
printf 'Source: vorkana\n\nPackage: vorkana\nArchitecture: amd64\n' > "$tmp/shlibs/debian/control"
linked=$(cd "$tmp/shlibs" && dpkg-shlibdeps -O "$lib/Vorkana" "$lib/libraylib.so" 2>/dev/null) || { echo "make-deb: dpkg-shlibdeps failed" >&2; exit 1; }
linked=${linked#shlibs:Depends=}
opened="libgl1, libx11-6, libxrandr2, libxinerama1, libxi6, libxcursor1"

find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f -exec chmod 0644 {} +
chmod 0755 "$lib/Vorkana" "$root/usr/bin/vorkana"
cat > "$root/DEBIAN/control" <<EOF
Package: vorkana
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: $linked, $opened
Recommends: libpulse0 | libasound2
Section: games
Priority: optional
Description: puzzle game of the chemical elements
 Drop the next element into one of five columns; equal elements that touch
 merge into the next one, and merges set off chains. How far through the
 periodic table can you get before the board fills up?
 .
 All 118 elements, boosters, a daily challenge, achievements, nine themes,
 music composed by the game itself, in six languages. Needs no internet and
 no account.
EOF
find "$root" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

mkdir -p "$repo/artifacts"
dpkg-deb --build --root-owner-group -Zxz "$root" "$deb"
echo "$deb: $(stat -c %s "$deb") bytes"
