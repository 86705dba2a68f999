#!/usr/bin/env bash
# The Windows x64 build: artifacts/vorkana-<version>-win-x64.zip, one folder Vorkana/ holding
# Vorkana.exe with its own .NET runtime, raylib.dll beside it and the game's content/.
#
# Published from a copy of the sources: the project keeps its build in fixed folders (bin/Release/net10.0,
# bin/Release/native, obj/), and a win-x64 restore there would leave the Linux build, its tests and
# benches on Windows assets. The native compiler cannot build for Windows from Linux, so this is the
# managed runtime, ready-to-run compiled so a start JITs little.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
if [[ -z "$version" ]]; then
    echo "make-windows: no <Version> in Directory.Build.props" >&2
    exit 1
fi
zip_name="vorkana-${version}-win-x64.zip"

work=$(mktemp -d "${TMPDIR:-/tmp}/vorkana-win-XXXXXX")
trap 'rm -rf "$work"' EXIT

# The sources the game is built from, without any build output.
cp Directory.Build.props .editorconfig "$work/"
tar --exclude=bin --exclude=obj -cf - src/Vorkana src/Vorkana.Game | tar -xf - -C "$work"

out="$work/Vorkana"
if ! dotnet publish "$work/src/Vorkana/Vorkana.csproj" -c Release -r win-x64 --self-contained \
    -p:PublishAot=false -p:PublishReadyToRun=true -o "$out" --nologo -v quiet > "$work/publish.log" 2>&1; then
    cat "$work/publish.log" >&2
    echo "make-windows: dotnet publish for win-x64 failed" >&2
    exit 1
fi

for need in Vorkana.exe Vorkana.dll raylib.dll content/elements.json content/lang/en.json content/fonts; do
    if [[ ! -e "$out/$need" ]]; then
        echo "make-windows: the published build lacks $need" >&2
        exit 1
    fi
done

mkdir -p artifacts
# Made beside its final name and moved into place whole: a failed run leaves no half a zip.
rm -f "artifacts/$zip_name.part"
(cd "$work" && zip -q -r -X -9 "$OLDPWD/artifacts/$zip_name.part" Vorkana)
mv -f "artifacts/$zip_name.part" "artifacts/$zip_name"
