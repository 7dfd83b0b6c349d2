#!/usr/bin/env bash
# Proves the releases work as a player gets them (run by .ci/run):
#  - builds the Linux release (no trim or AOT warning allowed), unpacks its archive into an
#    empty folder and runs it there with no .NET on the PATH: --version, --check, a headless
#    autoplay whose transcript is the playthrough's golden one, and a --screenshot of the
#    window test's scene under Xvfb (its pixels are checked by ReleaseScreenshotTests, which
#    reads the file named by WHATFATE_RELEASE_SHOT);
#  - cross-builds Windows and both macOS releases and checks each holds its own natives only.
# Prints one "release: ..." line per check; exits 1 when any failed.
#   tools/release-proof.sh SHOT.png
set -uo pipefail
cd "$(dirname "$0")/.."
shot=${1:?usage: tools/release-proof.sh SHOT.png}
failures=0
ok() { echo "release: ok: $*"; }
bad() { echo "release: FAILED: $*"; failures=$((failures + 1)); }

repo=$PWD
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
log=$(mktemp)
if tools/publish.sh linux-x64 >"$log" 2>&1; then
  warnings=$(grep -cE 'warning (IL|NETSDK|CS)[0-9]+' "$log")
  [ "$warnings" -eq 0 ] && ok "linux-x64 built, 0 warnings, $(tail -1 "$log" | cut -d' ' -f2-)" \
    || { bad "linux-x64 built with $warnings warning(s)"; grep -E 'warning' "$log" | sort -u | head -5; }
else
  bad "linux-x64 did not build"; tail -20 "$log"
fi

# A player's machine: an empty folder, no .NET on the PATH, nothing of ours in HOME.
play=$(mktemp -d)
tar -C "$play" -xzf "dist/whatfate-$version-linux-x64.tar.gz" 2>/dev/null || bad "the archive does not unpack"
game="$play/whatfate-$version-linux-x64/whatfate"
nodotnet=$(mktemp -d)
for tool in sh env; do ln -s "$(command -v $tool)" "$nodotnet/$tool"; done
player() { env -i HOME="$play/home" PATH="$nodotnet" WHATFATE_CACHE_DIR=off DOTNET_ROOT=/nonexistent "$@"; }
mkdir -p "$play/home"
if player sh -c 'command -v dotnet' >/dev/null; then bad "dotnet is on the player's PATH"; fi

if out=$(cd "$play" && player "$game" --version) && grep -q "beside the program: $play/" <<<"$out"; then
  ok "--version: $(tr '\n' ' ' <<<"$out")"
else
  bad "--version: $out"
fi
if out=$(cd "$play" && player "$game" --check 2>&1); then ok "--check: $(tail -1 <<<"$out")"; else bad "--check: $out"; fi

golden=tests/Golden/playthrough.trace
# A golden transcript keeps the absolute time on scene lines only; every other line counts from
# the scene line above it (as tests/Golden/TraceTimes.cs writes it).
per_scene() {
  awk '{ split($1, t, "."); ms = t[1] * 1000 + t[2]; rest = substr($0, length($1) + 2)
         if ($2 == "scene") { anchor = ms; print } else { d = ms - anchor; printf "+%d.%03d %s\n", int(d / 1000), d % 1000, rest } }'
}
(cd "$play" && player "$game" --headless --autoplay --trace) > "$play/autoplay.trace" 2>&1
code=$?
grep -v '/Music/Blips ' "$play/autoplay.trace" | head -n "$(wc -l < "$golden")" | per_scene > "$play/transcript"
if [ "$code" -eq 0 ] && cmp -s "$play/transcript" "$golden"; then
  ok "headless autoplay reached the ending with the golden transcript ($(wc -l < "$golden") lines)"
else
  bad "headless autoplay (exit $code) differs from $golden:"; diff "$play/transcript" "$golden" | head -10
fi

display=""
for n in $(seq 90 120); do
  if [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
rm -f "$shot"
if out=$(cd "$play" && timeout 120 env -i HOME="$play/home" PATH="$nodotnet" DISPLAY="$display" WHATFATE_CACHE_DIR=off \
    "$game" --content "$repo/tests/WhatFate.Tests/WindowContent" --scene WindowTest --size 540x960 \
    --screenshot "$shot" --at 0.2 2>&1) && [ -s "$shot" ]; then
  ok "--screenshot of the window test's scene saved (its pixels are checked with the tests)"
else
  bad "--screenshot: $out"
fi
kill "$xvfb" 2>/dev/null

# The other platforms, cross-built here: each with its own natives and none of the others'.
check_natives() {
  local rid=$1 dir=$2 want=$3 unwanted=$4
  local -
  set -f
  local missing="" extra
  for f in $want; do [ -e "$dir/$f" ] || missing="$missing $f"; done
  extra=$(find "$dir" -maxdepth 1 -type f \( $unwanted \) -printf '%f ')
  [ -d "$dir/content/scenes" ] || [ -d "$dir/../Resources/content/scenes" ] || missing="$missing content/"
  if [ -z "$missing" ] && [ -z "$extra" ]; then ok "$rid holds its natives ($want) and no others"
  else bad "$rid: missing:${missing:- none}; foreign natives: ${extra:-none}"; fi
}
check_natives linux-x64 "dist/whatfate-$version-linux-x64" "libraylib.so libSkiaSharp.so libHarfBuzzSharp.so" "-name *.dylib -o -name *.dll"
for rid in ${RELEASE_PROOF_RIDS-win-x64 osx-x64 osx-arm64}; do
  if tools/publish.sh "$rid" >"$log" 2>&1; then
    ok "$rid built, $(tail -1 "$log" | cut -d' ' -f2-)"
  else
    bad "$rid did not build"; tail -10 "$log"; continue
  fi
  case $rid in
    win-*) check_natives "$rid" "dist/whatfate-$version-$rid" "whatfate.exe raylib.dll libSkiaSharp.dll libHarfBuzzSharp.dll" "-name *.so -o -name *.dylib" ;;
    osx-*)
      mac="dist/whatfate-$version-$rid/What Fate.app/Contents"
      check_natives "$rid" "$mac/MacOS" "whatfate libraylib.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib" "-name *.so -o -name raylib.dll -o -name libSkiaSharp.dll -o -name libHarfBuzzSharp.dll"
      [ -f "$mac/Info.plist" ] && [ -f "$mac/Resources/whatfate.icns" ] && ok "$rid app bundle has its Info.plist and icon" || bad "$rid app bundle lacks Info.plist or icon" ;;
  esac
done
rm -rf "$play" "$nodotnet" "$log"
[ "$failures" -eq 0 ]
