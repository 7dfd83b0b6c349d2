#!/usr/bin/env bash
# Proves the releases work as a player gets them (run by .ci/run):
#  - builds the Linux release (no trim or AOT warning allowed), unpacks its archive into an
#    empty folder and runs it there with no .NET on the PATH: --version, --check, a headless
#    autoplay whose transcript is the playthrough's golden one, and a --screenshot of the
#    window test's scene under Xvfb (its pixels are checked by ReleaseScreenshotTests, which
#    reads the folder named by WHATFATE_RELEASE_SHOT);
#  - cross-builds Windows and both macOS releases and checks each holds its own natives only;
#  - plays the Windows archive the same way under Wine (a throwaway prefix), unpacked once on
#    C: and once on Z:, each in a folder whose name has a space, and checks that nothing was
#    written beside the program.
# Prints one "release: ..." line per check; exits 1 when any failed.
#   tools/release-proof.sh SHOTS    (a folder: linux-x64.png, win-x64-C.png, win-x64-Z.png)
set -uo pipefail
cd "$(dirname "$0")/.."
shots=${1:?usage: tools/release-proof.sh SHOTS}
mkdir -p "$shots"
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
         if ($2 == "scene") { anchor = ms; print } else {
           d = ms - anchor; f = d * 0.06; w = int(f + 0.5); if (f - w < 0.07 && w - f < 0.07) d = int(w * 1000 / 60 + 0.5)
           printf "+%d.%03d %s\n", int(d / 1000), d % 1000, rest } }'
}
# Every release's headless autoplay is held to the golden the same way (Windows ends its lines
# with CR LF).
autoplay_is_golden() {
  local what=$1 trace=$2 code=$3
  tr -d '\r' < "$trace" | grep -v '/Music/Blips ' | head -n "$(wc -l < "$golden")" | per_scene > "$trace.transcript"
  if [ "$code" -eq 0 ] && cmp -s "$trace.transcript" "$golden"; then
    ok "$what: headless autoplay reached the ending with the golden transcript ($(wc -l < "$golden") lines)"
  else
    bad "$what: headless autoplay (exit $code) differs from $golden:"; diff "$trace.transcript" "$golden" | head -10
  fi
}
(cd "$play" && player "$game" --headless --autoplay --trace) > "$play/autoplay.trace" 2>&1
autoplay_is_golden linux-x64 "$play/autoplay.trace" $?

display=""
for n in $(seq 90 120); do
  if [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
done
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null' EXIT
sleep 1
shot="$shots/linux-x64.png"
rm -f "$shot"
if out=$(cd "$play" && timeout 120 env -i HOME="$play/home" PATH="$nodotnet" DISPLAY="$display" WHATFATE_CACHE_DIR=off \
    "$game" --content "$repo/tests/WhatFate.Tests/WindowContent" --scene WindowTest --size 540x960 \
    --screenshot "$shot" --at 0.2 2>&1) && [ -s "$shot" ]; then
  ok "--screenshot of the window test's scene saved (its pixels are checked with the tests)"
else
  bad "--screenshot: $out"
fi

# The Windows archive as a player unpacks it, under Wine in a prefix of its own: on C: (inside
# the prefix) and on Z: (Wine's view of the whole Unix tree), each in a folder with a space.
# Wine sees a Unix path P as Z:\P with backslashes.
windows_path() { local p=${1#"$wineroot/prefix/drive_c"}; [ "$p" != "$1" ] && printf 'C:%s' "${p//\//\\}" || printf 'Z:%s' "${1//\//\\}"; }
prove_windows() {
  local wine began=$SECONDS drive dir win out
  wine=$(command -v wine64 || command -v wine || { [ -x /usr/lib/wine/wine64 ] && echo /usr/lib/wine/wine64; })
  if [ -z "$wine" ]; then bad "win-x64: Wine is not installed (Debian's wine64): the Windows release cannot be played"; return; fi
  wineroot=$(mktemp -d)
  # No .NET, no Wine debug output, nothing of the caller's environment; the picture cache on, as
  # a player has it (the second drive's run reads it back). The display is there from the
  # prefix's first process on: Wine's desktop process, started once, serves every window of the
  # session. The prefix is made without Wine's Mono and Gecko (which would ask to be downloaded);
  # the game runs with Wine's own mscoree, which Windows' loader needs for the assemblies that
  # hold no native code. Wine only: its handling of the runtime's write-xor-execute code memory
  # (pages mapped twice, once writable, once executable) ends the process with "Internal CLR
  # error" when the code of a reflection stub is freed, so the runtime maps code the plain way.
  winplayer() { env -i HOME="$wineroot/home" PATH="$nodotnet" WINEPREFIX="$wineroot/prefix" WINEDEBUG=-all \
    DOTNET_EnableWriteXorExecute=0 DISPLAY="$display" "$@"; }
  mkdir -p "$wineroot/home"
  if ! winplayer WINEDLLOVERRIDES="mscoree,mshtml=" "$wine" wineboot -i >"$wineroot/wineboot.log" 2>&1; then
    bad "win-x64: Wine could not make its prefix:"; tail -5 "$wineroot/wineboot.log"; rm -rf "$wineroot"; return
  fi
  ok "win-x64: a Wine prefix made in $((SECONDS - began)) s ($("$wine" --version 2>/dev/null))"
  # What Explorer shows of the program: its icon and its version.
  if out=$(tools/pe-resources.py "dist/whatfate-$version-win-x64/whatfate.exe" 2>&1) && grep -qx icon-group <<<"$out" \
      && grep -qE "^ProductVersion=$version(\+|$)" <<<"$out"; then
    ok "win-x64: whatfate.exe carries its icon and version ($(grep -E '^(ProductName|ProductVersion)=' <<<"$out" | tr '\n' ' '))"
  else
    bad "win-x64: whatfate.exe lacks its icon or version: $(tr '\n' ' ' <<<"$out")"
  fi
  for drive in C Z; do
    [ "$drive" = C ] && dir="$wineroot/prefix/drive_c/Games/What Fate" || dir="$wineroot/on Z/What Fate"
    mkdir -p "$dir"
    unzip -q "dist/whatfate-$version-win-x64.zip" -d "$dir" || { bad "win-x64 on $drive: the archive does not unpack"; continue; }
    win="$(windows_path "$dir")\whatfate-$version-win-x64"
    local exe="$win\whatfate.exe" before
    before=$(cd "$dir" && find . -printf '%p %s %T@\n' | sort)
    if out=$(cd "$dir" && winplayer "$wine" "$exe" --version 2>&1 | tr -d '\r') && grep -qF "beside the program: $win\content" <<<"$out"; then
      ok "win-x64 on $drive: --version: $(tr '\n' ' ' <<<"$out")"
    else
      bad "win-x64 on $drive: --version: $out"
    fi
    if out=$(cd "$dir" && winplayer "$wine" "$exe" --check 2>&1 | tr -d '\r'; exit "${PIPESTATUS[0]}"); then
      ok "win-x64 on $drive: --check: $(tail -1 <<<"$out")"
    else
      bad "win-x64 on $drive: --check: $(tail -5 <<<"$out")"
    fi
    (cd "$dir" && winplayer "$wine" "$exe" --headless --autoplay --trace) > "$wineroot/autoplay-$drive.trace" 2>&1
    autoplay_is_golden "win-x64 on $drive" "$wineroot/autoplay-$drive.trace" $?
    shot="$shots/win-x64-$drive.png"
    rm -f "$shot"
    if out=$(cd "$dir" && winplayer "$(command -v timeout)" 120 "$wine" "$exe" \
        --content "$(windows_path "$repo/tests/WhatFate.Tests/WindowContent")" --scene WindowTest --size 540x960 \
        --screenshot "$(windows_path "$shot")" --at 0.2 2>&1 | tr -d '\r') && [ -s "$shot" ]; then
      ok "win-x64 on $drive: --screenshot of the window test's scene saved (its pixels are checked with the tests)"
    else
      bad "win-x64 on $drive: --screenshot: $out"
    fi
    if [ "$(cd "$dir" && find . -printf '%p %s %T@\n' | sort)" = "$before" ]; then
      ok "win-x64 on $drive: nothing was written beside the program"
    else
      bad "win-x64 on $drive: the game's folder changed:"; diff <(echo "$before") <(cd "$dir" && find . -printf '%p %s %T@\n' | sort) | head -5
    fi
  done
  winplayer "$(dirname "$wine")/wineserver" -k 2>/dev/null || winplayer wineserver -k 2>/dev/null
  rm -rf "$wineroot"
  ok "win-x64: played under Wine in $((SECONDS - began)) s"
}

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
    win-*)
      check_natives "$rid" "dist/whatfate-$version-$rid" "whatfate.exe raylib.dll libSkiaSharp.dll libHarfBuzzSharp.dll" "-name *.so -o -name *.dylib"
      prove_windows ;;
    osx-*)
      mac="dist/whatfate-$version-$rid/What Fate.app/Contents"
      check_natives "$rid" "$mac/MacOS" "whatfate libraylib.dylib libSkiaSharp.dylib libHarfBuzzSharp.dylib" "-name *.so -o -name raylib.dll -o -name libSkiaSharp.dll -o -name libHarfBuzzSharp.dll"
      [ -f "$mac/Info.plist" ] && [ -f "$mac/Resources/whatfate.icns" ] && ok "$rid app bundle has its Info.plist and icon" || bad "$rid app bundle lacks Info.plist or icon" ;;
  esac
done
rm -rf "$play" "$nodotnet" "$log"
[ "$failures" -eq 0 ]
