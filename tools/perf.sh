#!/usr/bin/env bash
# Measures the game beside a bare Raylib window on this machine, in one run:
#   launch to first frame shown (median of RUNS launches), peak memory (VmHWM) and CPU over
#   10 s of a still screen. Usage: tools/perf.sh [SCENE]   (default DemoButton; RUNS=5;
#   GAME_ARGS="--content DIR" passes more arguments to the game; GAME_BIN=dist/.../whatfate
#   measures that program, a release, instead of the Release build run by dotnet)
# Without a DISPLAY it starts its own Xvfb. Linux only (reads /proc).
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-DemoButton}
runs=${RUNS:-5}
still=10

echo "building (Release)..."
dotnet build src/WhatFate -c Release -nologo -v q >/dev/null
dotnet build tools/BareWindow -c Release -nologo -v q >/dev/null
read -r -a extra <<<"${GAME_ARGS:-}"
game=(dotnet src/WhatFate/bin/Release/net10.0/whatfate.dll --scene "$scene" "${extra[@]}")
[ -z "${GAME_BIN:-}" ] || game=("$GAME_BIN" --scene "$scene" "${extra[@]}")
bare=(dotnet tools/BareWindow/bin/Release/net10.0/barewindow.dll)

xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 120); do [ -e "/tmp/.X11-unix/X$n" ] || { display=":$n"; break; }; done
  Xvfb "$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=$display
  sleep 1
fi

tmp=$(mktemp -d)
hz=$(getconf CLK_TCK)

# Starts a program, waits for its first frame; prints "PID MS" (MS empty on a timeout).
launch() {
  local out=$1; shift
  WHATFATE_FIRST_FRAME=1 "$@" >"$out" 2>&1 &
  local pid=$! ms=
  for _ in $(seq 300); do
    ms=$(grep -oE 'first-frame-ms [0-9]+' "$out" | grep -oE '[0-9]+' || true)
    [ -n "$ms" ] && break
    sleep 0.1
  done
  echo "$pid $ms"
}

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

measure() {
  local name=$1; shift
  local times=()
  for i in $(seq "$runs"); do
    read -r pid ms < <(launch "$tmp/$name-$i.log" "$@")
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    [ -n "$ms" ] || { echo "$name: no first frame; see $tmp/$name-$i.log" >&2; exit 1; }
    times+=("$ms")
  done
  local median
  median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
  read -r pid _ < <(launch "$tmp/$name-still.log" "$@")
  sleep 2
  local t0 t1 hwm
  t0=$(ticks "$pid"); sleep "$still"; t1=$(ticks "$pid")
  hwm=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status")
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  local cpu
  cpu=$(awk -v d=$((t1 - t0)) -v hz="$hz" -v s="$still" 'BEGIN {printf "%.1f", 100 * d / hz / s}')
  echo "$name $median $((hwm / 1024)) $cpu"
}

echo "measuring (scene $scene, $runs launches each, ${still} s still)..."
read -r _ game_ms game_mb game_cpu < <(measure game "${game[@]}")
read -r _ bare_ms bare_mb bare_cpu < <(measure bare "${bare[@]}")
rm -rf "$tmp"

printf '\n%-28s %12s %12s %8s\n' "" "game" "bare window" "ratio"
printf '%-28s %10s ms %10s ms %8s\n' "launch to first frame" "$game_ms" "$bare_ms" "$(awk -v a="$game_ms" -v b="$bare_ms" 'BEGIN {printf "%.2f", a / b}')"
printf '%-28s %10s MB %10s MB %8s\n' "peak memory" "$game_mb" "$bare_mb" "$(awk -v a="$game_mb" -v b="$bare_mb" 'BEGIN {printf "%.2f", a / b}')"
printf '%-28s %11s %% %11s %%\n' "CPU, still screen, ${still} s" "$game_cpu" "$bare_cpu"
echo
echo "goals: first frame and memory within 1.3 x the bare window; under 5 % CPU on a still screen"
