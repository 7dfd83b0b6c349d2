#!/usr/bin/env bash
# Measures the game beside a bare Raylib window on this machine, in one run:
#   launch to first frame shown (median of RUNS launches) and peak memory (VmHWM) at SCENE;
#   CPU over 10 s of a still screen (SCENE once its first line has been typed), of the title
#   (breathing logo and "Tap to begin") and of a typing line (Street played by --autoplay,
#   which taps as soon as a line is shown, so a line is always being typed); and the bare
#   window's CPU, which redraws its line of text 60 times a second.
# Rows: the bare window (JIT), the game's Release build run by dotnet (JIT), and the release a
# player downloads when there is one (dist/whatfate-*-linux-x64/whatfate, from tools/publish.sh
# linux-x64; GAME_BIN=PATH names another program; GAME_BIN=none leaves the row out).
# Usage: tools/perf.sh [SCENE]   (default Street; RUNS=5; GAME_ARGS="--content DIR" passes
#   more arguments to the game)
# Without a DISPLAY it starts its own Xvfb. Linux only (reads /proc).
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-Street}
runs=${RUNS:-5}
still=10

echo "building (Release)..."
dotnet build src/WhatFate -c Release -nologo -v q >/dev/null
dotnet build tools/BareWindow -c Release -nologo -v q >/dev/null
read -r -a extra <<<"${GAME_ARGS:-}"
jit=(dotnet src/WhatFate/bin/Release/net10.0/whatfate.dll)
release=${GAME_BIN:-$(ls -d dist/whatfate-*-linux-x64/whatfate 2>/dev/null | sort | tail -1 || true)}
[ "$release" != none ] || release=
bare=(dotnet tools/BareWindow/bin/Release/net10.0/barewindow.dll)

xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display itself and says which: two runs side by side never share one.
  fd_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1920x1200x24 -nolisten tcp 3>"$fd_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 50); do [ -s "$fd_file" ] && break; sleep 0.1; done
  display=":$(head -n 1 "$fd_file")"
  rm -f "$fd_file"
  export DISPLAY=$display
  sleep 1
fi

tmp=$(mktemp -d)
hz=$(getconf CLK_TCK)
# A player's first start: no settings, no save (which would show its card over the title), no log
# of the user's own replaced. Rasterised pictures stay in the user's cache, as in a later launch.
export XDG_CONFIG_HOME=$tmp/config XDG_DATA_HOME=$tmp/data XDG_STATE_HOME=$tmp/state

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

# Ends a program started by launch and waits until it is gone (it was started in a subshell, so
# "wait" cannot): the next launch must not overlap its closing. Then a pause: an X server refuses
# new connections for a moment after an OpenGL program closes, and a launch then would time the
# game's second try at its window (or the bare window's failure).
stop() {
  kill "$1" 2>/dev/null || true
  for _ in $(seq 100); do
    # Gone, or a zombie waiting for whoever adopted it.
    local state
    state=$(awk '{print $3}' "/proc/$1/stat" 2>/dev/null || true)
    [ -z "$state" ] || [ "$state" = Z ] && break
    sleep 0.05
  done
  kill -9 "$1" 2>/dev/null || true
  sleep 1
}

# Median launch time of RUNS launches: "MS".
first_frame() {
  local name=$1; shift
  local times=()
  for i in $(seq "$runs"); do
    read -r pid ms < <(launch "$tmp/$name-$i.log" "$@")
    stop "$pid"
    [ -n "$ms" ] || { echo "$name: no first frame; see $tmp/$name-$i.log" >&2; exit 1; }
    if grep -q 'starting again' "$tmp/$name-$i.log"; then echo "$name: launch $i waited for the display" >&2; fi
    times+=("$ms")
  done
  printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
}

# CPU (% of one core) over $still s, SETTLE s after the first frame, and peak memory: "CPU MB".
cpu() {
  local name=$1 settle=$2; shift 2
  read -r pid _ < <(launch "$tmp/$name-cpu.log" "$@")
  sleep "$settle"
  local t0 t1 hwm
  t0=$(ticks "$pid"); sleep "$still"; t1=$(ticks "$pid")
  hwm=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status")
  stop "$pid"
  awk -v d=$((t1 - t0)) -v hz="$hz" -v s="$still" -v m="$hwm" 'BEGIN {printf "%.1f %d\n", 100 * d / hz / s, m / 1024}'
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a / b}'; }

# One row of figures for a program: "MS MB STILL TITLE TYPING" (the bare window's three CPU
# figures are all its one redrawn line).
measure() {
  local name=$1; shift
  local ms mb still_cpu title_cpu typing_cpu
  ms=$(first_frame "$name" "$@" --scene "$scene" "${extra[@]}")
  read -r still_cpu mb < <(cpu "$name-still" 10 "$@" --scene "$scene" "${extra[@]}")
  read -r title_cpu _ < <(cpu "$name-title" 2 "$@" --scene Title "${extra[@]}")
  read -r typing_cpu _ < <(cpu "$name-typing" 4 "$@" --scene Street --autoplay "${extra[@]}")
  echo "$ms $mb $still_cpu $title_cpu $typing_cpu"
}

echo "measuring (scene $scene, $runs launches each, ${still} s of CPU per screen)..."
bare_ms=$(first_frame bare "${bare[@]}")
read -r bare_cpu bare_mb < <(cpu bare 2 "${bare[@]}")
rows=()
read -r -a jit_row < <(measure jit "${jit[@]}")
rows+=("the game, JIT (Release build, dotnet)|${jit_row[*]}")
if [ -n "$release" ]; then
  read -r -a rel_row < <(measure release "$release")
  rows+=("the game, release ($release)|${rel_row[*]}")
fi
rm -rf "$tmp"

printf '\n| | first frame | peak memory | CPU, still screen (%s) | CPU, title | CPU, typing line |\n' "$scene"
printf '|---|---:|---:|---:|---:|---:|\n'
printf '| bare Raylib-cs window, JIT | %s ms | %s MB | %s %% (redraws at 60 fps) | | |\n' "$bare_ms" "$bare_mb" "$bare_cpu"
for row in "${rows[@]}"; do
  label=${row%%|*}
  read -r ms mb still_cpu title_cpu typing_cpu <<<"${row#*|}"
  printf '| %s | %s ms (%sx) | %s MB (%sx) | %s %% | %s %% (%sx) | %s %% (%sx) |\n' "$label" \
    "$ms" "$(ratio "$ms" "$bare_ms")" "$mb" "$(ratio "$mb" "$bare_mb")" "$still_cpu" \
    "$title_cpu" "$(ratio "$title_cpu" "$bare_cpu")" "$typing_cpu" "$(ratio "$typing_cpu" "$bare_cpu")"
done
echo
echo "goals for the release: first frame and peak memory at most 1.0x the bare window; a screen where only"
echo "a small part moves (the title, a typing line) at most 1.2x the bare window's CPU; a still screen under 1 % of a core"
