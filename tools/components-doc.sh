#!/usr/bin/env bash
# Writes docs/components.md anew from the component registry and the code's doc comments
# (a test fails while the page and the code differ). Commit the result.
set -euo pipefail
cd "$(dirname "$0")/.."
UPDATE_GOLDEN=1 dotnet test tests/WhatFate.Tests -nologo -v q --filter "FullyQualifiedName~ComponentReferenceTests.The_component_reference_is_up_to_date" > /dev/null
git diff --stat -- docs/components.md
