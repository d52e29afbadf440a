#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine with the .NET SDK.
# Safe to run again: it only calls apt-get when a package is missing.
set -euo pipefail

packages=(
  xvfb xauth xdotool            # virtual X screen for window runs and tests
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1   # Mesa GL that raylib draws with
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxkbcommon0
  libasound2                    # raylib's audio (the game stays silent without a device)
  fontconfig fonts-noto-cjk     # Japanese and Korean glyphs come from the system font
  postgresql                    # the log server's tests run a throw-away PostgreSQL cluster
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is required" >&2
  exit 1
fi
