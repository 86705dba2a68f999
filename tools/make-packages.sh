#!/usr/bin/env bash
# Both player builds from one command: the Debian package and the Windows zip, in artifacts/.
set -euo pipefail
cd "$(dirname "$0")/.."

bash tools/make-deb.sh
bash tools/make-windows.sh

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
for f in "artifacts/vorkana_${version}_amd64.deb" "artifacts/vorkana-${version}-win-x64.zip"; do
    printf '%s  %s bytes\n' "$f" "$(stat -c %s "$f")"
    sha256sum "$f"
done
