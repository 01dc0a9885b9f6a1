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
dotnet build src/Server/Server.csproj -c Release -nologo -v q -clp:NoSummary
scripts/build-content.sh Release

bin=src/Desktop/bin/Release/net10.0
# The program runs from a ReadyToRun publish beside the build (faster start-up), with the build's package
# folder linked in; where the toolchain cannot publish for this machine, from the build itself.
program="$bin"
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="" ;; esac
if [ -n "$rid" ]; then
  pub="src/Desktop/bin/Release/publish-$rid"
  if dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained false -o "$pub" -nologo -v q -clp:NoSummary >/dev/null; then
    ln -sfn "$(cd "$bin" && pwd)/StreamingAssets" "$pub/StreamingAssets"
    program="$pub"
  else
    echo "ReadyToRun publish failed: running the plain build" >&2
  fi
fi
port="${TAVIX_FILE_PORT:-8610}"
dotnet src/Server/bin/Release/net10.0/Server.dll --bind 127.0.0.1 --file-port "$port" --files "$bin/FileServer" &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
# Wait for the file server, so the game's hot update finds it at start-up.
for _ in $(seq 1 50); do
  (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
  sleep 0.1
done

game=(dotnet "$program/tavix.dll" "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "no display found: running the game under xvfb-run" >&2
  game=(xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}")
fi
"${game[@]}"
