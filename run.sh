#!/usr/bin/env bash
# Starts Storybook Companion (installs what is missing first). Builds only when a source or asset changed since
# the last build, then starts the built program itself.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/deps.sh

out="${SB_BUILD_ROOT:+$SB_BUILD_ROOT/bin/Storybook/}"
out="${out:-src/Storybook/bin/}Release/net10.0"
built="$out/.built" # written after each build from here: the build tool keeps the program's own file times
if [ ! -f "$out/Storybook.dll" ] || [ ! -f "$built" ] || [ -n "$(find src/Storybook src/Storybook.Platform assets \
    Directory.Build.props \( -name bin -o -name obj \) -prune -o -type f -newer "$built" -print -quit)" ]; then
  if ! log="$(dotnet build src/Storybook -c Release -nologo -v quiet 2>&1)"; then
    printf '%s\n' "$log" >&2
    exit 1
  fi
  touch "$built"
fi
exec dotnet "$out/Storybook.dll" "$@"
