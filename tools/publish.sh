#!/usr/bin/env bash
# Builds a release a player can unpack and run without .NET installed:
#   tools/publish.sh RID      (linux-x64, win-x64, osx-x64 or osx-arm64)
# writes dist/whatfate-VERSION-RID/ and its archive beside it (.tar.gz for Linux and macOS,
# .zip for Windows). Each holds the program, that platform's native libraries only, the
# content, and the desktop files of the platform: on Linux an icon, a .desktop entry, AppStream
# metainfo and install.sh (a user install into ~/.local); on macOS a "What Fate.app" bundle.
set -euo pipefail
cd "$(dirname "$0")/.."
rid=${1:-}
case "$rid" in
  linux-x64|win-x64|osx-x64|osx-arm64) ;;
  *) echo "usage: tools/publish.sh linux-x64|win-x64|osx-x64|osx-arm64" >&2; exit 2 ;;
esac
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
name="whatfate-$version-$rid"
out="dist/$name"
rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"
mkdir -p dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish src/WhatFate/WhatFate.csproj -c Release -r "$rid" -p:WhatFateRelease=true \
  -o "$work/app" -nologo -v q -clp:NoSummary "${@:2}"
# Debug symbols stay out of the archive.
find "$work/app" \( -name '*.pdb' -o -name '*.dbg' \) -delete
# Nor the doc comments of our libraries.
rm -f "$work/app"/WhatFate.*.xml

case "$rid" in
  linux-*)
    mv "$work/app" "$out"
    mkdir -p "$out/share"
    cp packaging/linux/whatfate.desktop "$out/share/"
    sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(git log -1 --format=%cs 2>/dev/null || date -u +%Y-%m-%d)/" packaging/linux/org.whatfate.WhatFate.metainfo.xml > "$out/share/org.whatfate.WhatFate.metainfo.xml"
    cp packaging/whatfate.svg "$out/share/whatfate.svg"
    for size in 16 24 32 48 64 128 256 512; do
      cp "packaging/icons/png/$size.png" "$out/share/whatfate-$size.png"
    done
    cp packaging/linux/install.sh "$out/install.sh"
    chmod +x "$out/install.sh" "$out/whatfate"
    ;;
  win-*)
    mv "$work/app" "$out"
    ;;
  osx-*)
    app="$out/What Fate.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    mv "$work/app/content" "$app/Resources/content"
    cp -R "$work/app/." "$app/MacOS/"
    cp packaging/whatfate.icns "$app/Resources/whatfate.icns"
    sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
    chmod +x "$app/MacOS/whatfate"
    ;;
esac

if [[ $rid == win-* ]]; then
  (cd dist && zip -qr -X "$name.zip" "$name")
  archive="dist/$name.zip"
else
  tar -C dist -czf "dist/$name.tar.gz" --owner=0 --group=0 "$name"
  archive="dist/$name.tar.gz"
fi
echo "$out"
echo "$archive $(du -k "$archive" | cut -f1) KiB"
