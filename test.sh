#!/usr/bin/env bash
# Runs every test (installs what is missing first). Window tests start their own virtual display.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/deps.sh test
export STORYBOOK_AUDIO=off
exec dotnet test Storybook.sln -c Release --nologo "$@"
