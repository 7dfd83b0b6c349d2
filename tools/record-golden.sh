#!/usr/bin/env bash
# Records every golden transcript anew, after a change to the story or to what the trace says:
# autoplay plays the story from the title, and its taps become the playthrough's input (with
# the keyboard alone and a gamepad alone, the inputs beside it); then every case of
# tests/Golden/cases.txt is played and its NAME.trace rewritten. Read the diff of tests/Golden
# before committing: a change to one place rewrites that place's lines (and the scene lines after it).
# Each step's output is kept; a step that fails says which one and shows the end of what it printed.
set -uo pipefail
cd "$(dirname "$0")/.."
dir=tests/Golden
log=$(mktemp)
trap 'rm -f "$log"' EXIT

step() {
  local what=$1; shift
  if ! "$@" >"$log" 2>&1; then
    echo "record-golden: $what failed (exit $?). The end of its output:" >&2
    tail -n 25 "$log" >&2
    exit 1
  fi
}

step "building the game and the golden test" dotnet build "$dir" -nologo -v q
game=(dotnet src/WhatFate/bin/Debug/net10.0/whatfate.dll)
step "the autoplayed run (is the story still playable to its ending? try: dotnet run --project src/WhatFate -- --headless --autoplay --trace)" \
  "${game[@]}" --headless --autoplay --record "$dir/playthrough.input"
grep -q . "$dir/playthrough.input" || { echo "record-golden: autoplay recorded no input" >&2; exit 1; }
# The same story with the keyboard alone and with a gamepad alone.
for with in keyboard pad; do
  step "the autoplayed run with $with alone" \
    "${game[@]}" --headless --autoplay --autoplay-with "$with" --record "$dir/$with.input"
done
step "rewriting the transcripts (the golden test with UPDATE_GOLDEN=1)" \
  env UPDATE_GOLDEN=1 dotnet test "$dir" --no-build -nologo
step "the golden test on what was written" dotnet test "$dir" --no-build -nologo
git diff --stat -- "$dir"
