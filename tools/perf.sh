#!/usr/bin/env bash
# Measures the game beside a bare Raylib window on this machine, in one run:
#   launch to first frame shown (median of RUNS launches) and peak memory (VmHWM) at SCENE;
#   CPU over 10 s of a still screen (SCENE once its first line has been typed), of the title
#   (breathing logo and "Tap to begin") and of a typing line (Street played by --autoplay,
#   which taps as soon as a line is shown, so a line is always being typed); CPU over 3 s of the
#   warp held (the app played by tests/Golden/app.input, which holds the warp from 21.5 s), and
#   the frames a second of the warp held on 4 cores (taskset); and the load test's crowds (the
#   scenes bench/WhatFate.Bench writes: 100,000 still rectangles, one box moving over them,
#   10,000 fading together), CPU over 10 s and frames a second.
# Yardsticks: the bare window (tools/BareWindow, which redraws its line of text 60 times a
# second) built both ways, run by dotnet (JIT) and compiled ahead of time (Native AOT, as the
# release is). Rows: the game's Release build run by dotnet (JIT), and the release a player
# downloads when there is one (dist/whatfate-*-linux-x64/whatfate, from tools/publish.sh
# linux-x64; GAME_BIN=PATH names another program; GAME_BIN=none leaves the row out).
# Usage: tools/perf.sh [SCENE]   (default Street; RUNS=5; GAME_ARGS="--content DIR" passes
#   more arguments to the game)
# Without a DISPLAY it starts its own Xvfb. Linux only (reads /proc).
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-Street}
runs=${RUNS:-5}
still=10
root=$(pwd)

tmp=$(mktemp -d)
echo "building (Release; the bare window also ahead of time)..."
dotnet build src/WhatFate -c Release -nologo -v q >/dev/null
dotnet build tools/BareWindow -c Release -nologo -v q >/dev/null
dotnet publish tools/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$tmp/bare-aot" -nologo -v q >/dev/null
dotnet build bench/WhatFate.Bench -c Release -nologo -v q >/dev/null
dotnet bench/WhatFate.Bench/bin/Release/net10.0/WhatFate.Bench.dll generate "$tmp/crowd" >/dev/null
read -r -a extra <<<"${GAME_ARGS:-}"
jit=(dotnet src/WhatFate/bin/Release/net10.0/whatfate.dll)
release=${GAME_BIN:-$(ls -d dist/whatfate-*-linux-x64/whatfate 2>/dev/null | sort | tail -1 || true)}
[ "$release" != none ] || release=
bare=(dotnet tools/BareWindow/bin/Release/net10.0/barewindow.dll)
bare_aot=("$tmp/bare-aot/barewindow")
warp=(--scene App --input "$root/tests/Golden/app.input")

xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$tmp"; }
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

hz=$(getconf CLK_TCK)
# A player's first start: no settings, no save (which would show its card over the title), no log
# of the user's own replaced. Rasterised pictures stay in the user's cache, as in a later launch.
export XDG_CONFIG_HOME=$tmp/config XDG_DATA_HOME=$tmp/data XDG_STATE_HOME=$tmp/state
# The window writes a line a second: the turns its loop made (frames of the game) and the longest.
export WHATFATE_FRAMES_EVERY=1

# Starts a program, waits for its first frame; prints "PID MS" (MS empty on a timeout).
launch() {
  local out=$1; shift
  WHATFATE_FRAMES="$out.frames" WHATFATE_FIRST_FRAME=1 "$@" >"$out" 2>&1 &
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

# CPU (% of one core) over SECONDS s, SETTLE s after the first frame, peak memory, and the
# frames a second and longest frame of the window's lines within those seconds:
# "CPU MB FPS LONGEST" (the last two "-" for the bare window, which writes none).
cpu() {
  local name=$1 settle=$2 seconds=$3; shift 3
  read -r pid _ < <(launch "$tmp/$name-cpu.log" "$@")
  sleep "$settle"
  local t0 t1 hwm
  t0=$(ticks "$pid"); sleep "$seconds"; t1=$(ticks "$pid")
  hwm=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status")
  stop "$pid"
  local frames="$tmp/$name-cpu.log.frames" fps="- -"
  if [ -s "$frames" ]; then
    # Lines stamped after the settling second, up to the end of the measure (each covers the second before it).
    fps=$(awk -v a="$settle" -v len="$seconds" '!/^#/ && $1 > a + 1 && $1 <= a + len {n++; t += $5; if ($3 > m) m = $3}
      END {if (n) printf "%.0f %.1f", t / n, m; else print "- -"}' "$frames")
  fi
  awk -v d=$((t1 - t0)) -v hz="$hz" -v s="$seconds" -v m="$hwm" -v f="$fps" 'BEGIN {printf "%.1f %d %s\n", 100 * d / hz / s, m / 1024, f}'
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.2f", a / b; else print "-"}'; }
atmost() { awk -v a="$1" -v b="$2" 'BEGIN {print (a <= b ? "met" : "NOT met")}'; }

# One row of figures for a program: "MS MB STILL TITLE TYPING WARP".
measure() {
  local name=$1; shift
  local ms mb still_cpu title_cpu typing_cpu warp_cpu
  ms=$(first_frame "$name" "$@" --scene "$scene" "${extra[@]}")
  read -r still_cpu mb _ < <(cpu "$name-still" 10 "$still" "$@" --scene "$scene" "${extra[@]}")
  read -r title_cpu _ < <(cpu "$name-title" 2 "$still" "$@" --scene Title "${extra[@]}")
  read -r typing_cpu _ < <(cpu "$name-typing" 4 "$still" "$@" --scene Street --autoplay "${extra[@]}")
  # The warp is held from 21.5 s of game time, and completes some 3.6 s later.
  read -r warp_cpu _ < <(cpu "$name-warp" 21.9 3 "$@" "${warp[@]}" "${extra[@]}")
  echo "$ms $mb $still_cpu $title_cpu $typing_cpu $warp_cpu"
}

echo "measuring (scene $scene, $runs launches each, ${still} s of CPU per screen)..."
bare_ms=$(first_frame bare "${bare[@]}")
read -r bare_cpu bare_mb _ < <(cpu bare 2 "$still" "${bare[@]}")
aot_ms=$(first_frame bare-aot "${bare_aot[@]}")
read -r aot_cpu aot_mb _ < <(cpu bare-aot 2 "$still" "${bare_aot[@]}")
rows=()
read -r -a jit_row < <(measure jit "${jit[@]}")
rows+=("the game, JIT (Release build, dotnet)|${jit_row[*]}")
game=("${jit[@]}")
if [ -n "$release" ]; then
  read -r -a rel_row < <(measure release "$release")
  rows+=("the game, release ($release)|${rel_row[*]}")
  game=("$release")
fi
# The last row's program: the warp on 4 cores, and the crowds.
read -r _ _ warp4_fps warp4_longest < <(cpu warp4 21.9 3 taskset -c 0-3 "${game[@]}" "${warp[@]}" "${extra[@]}")
crowd=()
for c in CrowdStill CrowdMover CrowdFading; do
  read -r c_cpu _ c_fps c_longest < <(cpu "$c" 5 "$still" "${game[@]}" --content "$tmp/crowd" --scene "$c")
  crowd+=("$c_cpu $c_fps $c_longest")
done

printf '\n| | first frame | peak memory | CPU, still screen (%s) | CPU, title | CPU, typing line | CPU, warp held |\n' "$scene"
printf '|---|---:|---:|---:|---:|---:|---:|\n'
printf '| bare Raylib-cs window, JIT | %s ms | %s MB | %s %% (redraws at 60 fps) | | | |\n' "$bare_ms" "$bare_mb" "$bare_cpu"
printf '| bare Raylib-cs window, AOT | %s ms | %s MB | %s %% (redraws at 60 fps) | | | |\n' "$aot_ms" "$aot_mb" "$aot_cpu"
for row in "${rows[@]}"; do
  label=${row%%|*}
  read -r ms mb still_cpu title_cpu typing_cpu warp_cpu <<<"${row#*|}"
  printf '| %s | %s ms (%sx JIT, %sx AOT) | %s MB (%sx JIT, %sx AOT) | %s %% | %s %% (%sx) | %s %% (%sx) | %s %% (%sx) |\n' "$label" \
    "$ms" "$(ratio "$ms" "$bare_ms")" "$(ratio "$ms" "$aot_ms")" "$mb" "$(ratio "$mb" "$bare_mb")" "$(ratio "$mb" "$aot_mb")" "$still_cpu" \
    "$title_cpu" "$(ratio "$title_cpu" "$bare_cpu")" "$typing_cpu" "$(ratio "$typing_cpu" "$bare_cpu")" "$warp_cpu" "$(ratio "$warp_cpu" "$bare_cpu")"
done
echo
echo "(CPU ratios against the JIT bare window's redraw; the AOT one redraws for ${aot_cpu} %.)"
printf '\nThe load test (%s, its frames a second and longest frame from the window'"'"'s own lines):\n\n' "${game[*]}"
printf '| | CPU | frames a second | longest frame |\n|---|---:|---:|---:|\n'
i=0
for label in "100,000 still rectangles" "one box moving over 100,000" "10,000 fading together"; do
  read -r c_cpu c_fps c_longest <<<"${crowd[$i]}"
  printf '| %s | %s %% | %s | %s ms |\n' "$label" "$c_cpu" "$c_fps" "$c_longest"
  i=$((i + 1))
done
printf '| the warp held, 4 cores (taskset -c 0-3) | | %s | %s ms |\n' "$warp4_fps" "$warp4_longest"

read -r ms mb _ _ _ warp_cpu <<<"${rows[-1]#*|}"
read -r still_c _ _ <<<"${crowd[0]}"
read -r _ mover_fps _ <<<"${crowd[1]}"
read -r _ fading_fps _ <<<"${crowd[2]}"
fps_ok() { awk -v f="$1" 'BEGIN {print (f != "-" && f >= 58 ? "met" : "NOT met")}'; }
echo
echo "goals (the last row):"
echo "  the warp held at most 1.5x the bare window's redraw: $(ratio "$warp_cpu" "$bare_cpu")x ($(atmost "$(ratio "$warp_cpu" "$bare_cpu")" 1.5)); 60 fps on 4 cores: $warp4_fps ($(fps_ok "$warp4_fps"))"
echo "  first frame at most 1.0x the AOT bare window: $(ratio "$ms" "$aot_ms")x ($(atmost "$(ratio "$ms" "$aot_ms")" 1.0)); peak memory at most 1.05x: $(ratio "$mb" "$aot_mb")x ($(atmost "$(ratio "$mb" "$aot_mb")" 1.05))"
echo "  100,000 still rectangles at most 1 % of a core: $still_c % ($(atmost "$still_c" 1.0)); one mover over them at 60 fps: $mover_fps ($(fps_ok "$mover_fps")); 10,000 fading at 60 fps: $fading_fps ($(fps_ok "$fading_fps"))"
echo "  (their logic a frame: bench/WhatFate.Bench CrowdBenchmarks; a still screen: under 1 % of a core)"
