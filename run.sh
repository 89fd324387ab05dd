#!/usr/bin/env bash
# Starts Storybook Companion (installs what is missing first).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/deps.sh
exec dotnet run -c Release --project src/Storybook -- "$@"
