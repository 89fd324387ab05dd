#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for the program (and, with "test", for its tests).
# As root it uses apt-get; otherwise it prints the command to run.
set -euo pipefail

# Passed before, and neither this script, the installed packages nor the SDK changed since: nothing to look at.
stamp="${XDG_CACHE_HOME:-$HOME/.cache}/storybook-companion/deps${1:+-$1}.ok"
key="$(md5sum < "$0") $(stat -c %Y /var/lib/dpkg/status 2>/dev/null || true) $(command -v dotnet || true)"
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$key" ]; then exit 0; fi

want=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 fontconfig fonts-dejavu-core libgtk-3-0 xdg-utils)
if [ "${1:-}" = "test" ]; then
  want+=(xvfb xauth xdotool)
fi

if ! command -v dpkg-query >/dev/null 2>&1; then
  echo "deps: not a Debian system; make sure OpenGL, X11, ALSA, fontconfig and a sans-serif font are installed." >&2
else
  missing=()
  for p in "${want[@]}"; do
    # libasound2 is named libasound2t64 on newer releases.
    if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q 'ok installed'; then continue; fi
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'ok installed' || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then
      echo "deps: installing ${missing[*]}" >&2
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -qq >/dev/null
      apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    else
      echo "deps: missing Debian packages. Run:" >&2
      echo "  sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
      exit 1
    fi
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "deps: the .NET 10 SDK is missing: see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
  exit 1
fi

mkdir -p "$(dirname "$stamp")" && printf '%s' "$key" > "$stamp" || true
