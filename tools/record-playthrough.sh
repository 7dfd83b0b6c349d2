#!/usr/bin/env bash
# Records the playthrough anew after a change to the story: autoplay plays the game from the
# title and its taps become the test's input file; then the transcript is rewritten. Read the
# diff of tests/WhatFate.Tests/Playthrough/ before committing.
# Each step's output is kept; a step that fails says which one and shows the end of what it printed.
set -uo pipefail
cd "$(dirname "$0")/.."
dir=tests/WhatFate.Tests/Playthrough
log=$(mktemp)
trap 'rm -f "$log"' EXIT

step() {
  local what=$1; shift
  if ! "$@" >"$log" 2>&1; then
    echo "record-playthrough: $what failed (exit $?). The end of its output:" >&2
    tail -n 25 "$log" >&2
    exit 1
  fi
}

step "building the game" dotnet build src/WhatFate -nologo -v q
step "the autoplayed run (is the story still playable to its ending? try: dotnet run --project src/WhatFate -- --headless --autoplay --trace)" \
  dotnet run --project src/WhatFate --no-build -- --headless --autoplay --record "$dir/playthrough.input"
grep -q . "$dir/playthrough.input" || { echo "record-playthrough: autoplay recorded no input" >&2; exit 1; }
# The same story with the keyboard alone and with a gamepad alone.
for with in keyboard pad; do
  step "the autoplayed run with $with alone" \
    dotnet run --project src/WhatFate --no-build -- --headless --autoplay --autoplay-with "$with" --record "$dir/$with.input"
done
step "rewriting the transcript (the playthrough tests with UPDATE_GOLDEN=1)" \
  env UPDATE_GOLDEN=1 dotnet test tests/WhatFate.Tests -nologo --filter "FullyQualifiedName~Playthrough"
git diff --stat -- "$dir"
