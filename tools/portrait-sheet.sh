#!/usr/bin/env bash
# Draws docs/portraits.png (or the file given): every expression of Lea and Steve, talking and
# listening side by side over the street, as the mood view draws them (tools/PortraitSheet). Look
# at it after changing a portrait's picture.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/PortraitSheet -c Release -- content "${1:-docs/portraits.png}"
