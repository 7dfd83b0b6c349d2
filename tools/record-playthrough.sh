#!/usr/bin/env bash
# Records the playthrough anew after a change to the story: autoplay plays the game from the
# title and its taps become the test's input file; then the transcript is rewritten. Read the
# diff of tests/WhatFate.Tests/Playthrough/ before committing.
set -euo pipefail
cd "$(dirname "$0")/.."
dir=tests/WhatFate.Tests/Playthrough
dotnet build src/WhatFate -nologo -v q
dotnet run --project src/WhatFate --no-build -- --headless --autoplay --record "$dir/playthrough.input" > /dev/null
# The same story with the keyboard alone and with a gamepad alone.
dotnet run --project src/WhatFate --no-build -- --headless --autoplay --autoplay-with keyboard --record "$dir/keyboard.input" > /dev/null
dotnet run --project src/WhatFate --no-build -- --headless --autoplay --autoplay-with pad --record "$dir/pad.input" > /dev/null
UPDATE_GOLDEN=1 dotnet test tests/WhatFate.Tests -nologo --filter "FullyQualifiedName~Playthrough" > /dev/null
git diff --stat -- "$dir"
