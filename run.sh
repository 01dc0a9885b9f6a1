#!/usr/bin/env bash
# Builds the game and its content, starts the local server on 127.0.0.1 and opens the game window.
# Arguments are passed on to the game (see --help). Closing the window, Ctrl+C or kill -TERM of this script
# stops everything it started.
set -euo pipefail
cd "$(dirname "$0")"

usage() {
  cat <<'EOF'
Usage: ./run.sh [game options]

Builds the game and its content, starts the local server on 127.0.0.1 and opens the game window
(under xvfb-run when there is no display). Stop it by closing the window, with Ctrl+C, or with
kill -TERM of this script: the server, the game and Xvfb stop with it.

Environment:
  TAVIX_FILE_PORT         port of the local hot-update file server (default 8610); the game is pointed at it
  TAVIX_SKIP_BUILD=1      use what is already built

The game keeps its data (the player save, downloaded updates) in $XDG_DATA_HOME/tavix, or
~/.local/share/tavix when XDG_DATA_HOME is not set; --data DIR puts it elsewhere.

Game options:
EOF
  sed 's/^/  /' src/Desktop/usage.txt
}

for arg in "$@"; do
  case "$arg" in
    --help | -h) usage; exit 0 ;;
  esac
done

port="${TAVIX_FILE_PORT:-8610}"
if ! [[ "$port" =~ ^[0-9]+$ ]] || [ "$port" -lt 1 ] || [ "$port" -gt 65535 ]; then
  echo "run.sh: TAVIX_FILE_PORT must be a port number from 1 to 65535, not '$port'" >&2
  exit 2
fi

source scripts/ensure-system-packages.sh
ensure_dotnet
ensure_system_packages

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
if [ -z "${TAVIX_SKIP_BUILD:-}" ]; then
  dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q -clp:NoSummary
  dotnet build src/Server/Server.csproj -c Release -nologo -v q -clp:NoSummary
  scripts/build-content.sh Release
fi

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

if listening "$port"; then
  echo "run.sh: port $port on 127.0.0.1 is taken; stop what holds it or set TAVIX_FILE_PORT to a free port" >&2
  exit 1
fi
# The game server's gate, connection and statistics ports, which the shipped game configuration names.
for game_port in 8620 8621 8622; do
  if listening "$game_port"; then
    echo "run.sh: port $game_port on 127.0.0.1 (the local game server) is taken; stop what holds it" >&2
    exit 1
  fi
done

# Each child runs in its own process group, so a stop reaches what it started in turn (xvfb-run's Xvfb).
started=()
stop_all() {
  trap - EXIT INT TERM HUP
  local pid
  for pid in "${started[@]}"; do
    kill -TERM -- "-$pid" 2>/dev/null || kill -TERM "$pid" 2>/dev/null || true
  done
  for _ in $(seq 1 50); do
    local alive=0
    for pid in "${started[@]}"; do
      kill -0 -- "-$pid" 2>/dev/null && alive=1
    done
    [ "$alive" -eq 0 ] && break
    sleep 0.1
  done
  for pid in "${started[@]}"; do
    kill -KILL -- "-$pid" 2>/dev/null || true
  done
  wait 2>/dev/null || true
}
trap stop_all EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
trap 'exit 129' HUP

bin=src/Desktop/bin/Release/net10.0
# The program runs from a ReadyToRun publish beside the build (faster start-up), with the build's package
# folder linked in; where the toolchain cannot publish for this machine, from the build itself.
program="$bin"
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="" ;; esac
if [ -n "$rid" ]; then
  pub="src/Desktop/bin/Release/publish-$rid"
  if [ -n "${TAVIX_SKIP_BUILD:-}" ]; then
    [ -f "$pub/tavix.dll" ] && [ -e "$pub/StreamingAssets" ] && program="$pub"
  elif dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained false -o "$pub" -nologo -v q -clp:NoSummary >/dev/null; then
    ln -sfn "$(cd "$bin" && pwd)/StreamingAssets" "$pub/StreamingAssets"
    program="$pub"
  else
    echo "ReadyToRun publish failed: running the plain build" >&2
  fi
fi
server_data="${XDG_DATA_HOME:-$HOME/.local/share}/tavix/server"
setsid dotnet src/Server/bin/Release/net10.0/Server.dll --bind 127.0.0.1 --file-port "$port" --files "$bin/FileServer" \
  --gate-port 8620 --connect-port 8621 --http-port 8622 --tables "$bin/StreamingAssets/Android/Local.db" --data "$server_data" &
server=$!
started+=("$server")
# Wait for the file server and the game server (its statistics port opens last), so the hot update and the login find them.
tries=0
until listening "$port" && listening 8622; do
  tries=$((tries + 1))
  if [ "$tries" -gt 300 ]; then
    echo "run.sh: the local server did not open port $port within 30 s" >&2
    exit 1
  fi
  if ! kill -0 "$server" 2>/dev/null; then
    status=0
    wait "$server" || status=$?
    echo "run.sh: the local server stopped at start-up (exit $status)" >&2
    exit 1
  fi
  sleep 0.1
done

game=(dotnet "$program/tavix.dll")
if [[ " $* " != *" --file-server "* ]] && [[ " $* " != *" --file-server="* ]]; then
  game+=(--file-server "http://127.0.0.1:$port")
fi
game+=("$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  echo "no display found: running the game under xvfb-run" >&2
  game=(xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}")
fi
setsid "${game[@]}" &
game_pid=$!
started+=("$game_pid")
status=0
wait "$game_pid" || status=$?
exit "$status"
