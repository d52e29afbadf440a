#!/usr/bin/env bash
# Sets up the machine, builds the game and starts it in a window (pass App options after the script name).
# Without a display it runs under a virtual X screen, which is only useful with --screenshot.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App -c Release -nologo -v q
app=src/App/bin/Release/net10.0/App.dll
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" "$@"
fi
exec dotnet "$app" "$@"
