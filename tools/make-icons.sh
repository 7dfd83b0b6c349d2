#!/usr/bin/env bash
# Renders packaging/whatfate.svg into the icons the releases carry: packaging/icons/png/SIZE.png
# (the Linux hicolor sizes), packaging/whatfate.ico (Windows) and packaging/whatfate.icns
# (macOS). Run after changing the picture, and commit what it writes.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/IconRender -c Release -- packaging/whatfate.svg packaging/icons
mv packaging/icons/whatfate.ico packaging/icons/whatfate.icns packaging/
ls -l packaging/whatfate.ico packaging/whatfate.icns packaging/icons/png
