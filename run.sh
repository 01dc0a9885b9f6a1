#!/usr/bin/env bash
# Builds the game and its content, starts the local server on 127.0.0.1 and opens the game window.
# Arguments are passed on to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/ensure-system-packages.sh
ensure_dotnet
ensure_system_packages

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q -clp:NoSummary
if [ -x scripts/build-content.sh ]; then scripts/build-content.sh Release; fi

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: running the game under xvfb-run" >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Desktop/bin/Release/net10.0/tavix.dll "$@"
fi
exec dotnet src/Desktop/bin/Release/net10.0/tavix.dll "$@"
