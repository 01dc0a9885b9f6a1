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
  TAVIX_GATE_PORT         port of the local game server's gate (default 8620); the game logs in there
  TAVIX_CONNECT_PORT      port of the local game server's connection server (default 8621); the gate sends
                          the game on to it
  TAVIX_HTTP_PORT         port of the local game server's statistics endpoint (default 8622); the game posts there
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

# Each port: its setting, then its value; all checked before anything is built.
check_port() {
  if ! [[ "$2" =~ ^[0-9]+$ ]] || [ "$2" -lt 1 ] || [ "$2" -gt 65535 ]; then
    echo "run.sh: $1 must be a port number from 1 to 65535, not '$2'" >&2
    exit 2
  fi
}
port="${TAVIX_FILE_PORT:-8610}"
gate_port="${TAVIX_GATE_PORT:-8620}"
connect_port="${TAVIX_CONNECT_PORT:-8621}"
http_port="${TAVIX_HTTP_PORT:-8622}"
check_port TAVIX_FILE_PORT "$port"
check_port TAVIX_GATE_PORT "$gate_port"
check_port TAVIX_CONNECT_PORT "$connect_port"
check_port TAVIX_HTTP_PORT "$http_port"
if [ "$(printf '%s\n' "$((10#$port))" "$((10#$gate_port))" "$((10#$connect_port))" "$((10#$http_port))" | sort -u | wc -l)" -ne 4 ]; then
  echo "run.sh: TAVIX_FILE_PORT, TAVIX_GATE_PORT, TAVIX_CONNECT_PORT and TAVIX_HTTP_PORT must be four different ports" >&2
  exit 2
fi
port=$((10#$port)) gate_port=$((10#$gate_port)) connect_port=$((10#$connect_port)) http_port=$((10#$http_port))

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

for setting in "TAVIX_FILE_PORT $port" "TAVIX_GATE_PORT $gate_port" "TAVIX_CONNECT_PORT $connect_port" \
               "TAVIX_HTTP_PORT $http_port"; do
  name="${setting% *}" value="${setting#* }"
  if listening "$value"; then
    echo "run.sh: port $value on 127.0.0.1 is taken; stop what holds it or set $name to a free port" >&2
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
  # With the build skipped, the plain build is what is current; a publish left from earlier may not be.
  if [ -n "${TAVIX_SKIP_BUILD:-}" ]; then
    :
  elif dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained false -o "$pub" -nologo -v q -clp:NoSummary >/dev/null; then
    ln -sfn "$(cd "$bin" && pwd)/StreamingAssets" "$pub/StreamingAssets"
    program="$pub"
  else
    echo "ReadyToRun publish failed: running the plain build" >&2
  fi
fi
server_data="${XDG_DATA_HOME:-$HOME/.local/share}/tavix/server"
setsid dotnet src/Server/bin/Release/net10.0/Server.dll --bind 127.0.0.1 --file-port "$port" --files "$bin/FileServer" \
  --gate-port "$gate_port" --connect-port "$connect_port" --http-port "$http_port" \
  --tables "$bin/StreamingAssets/Android/Local.db" --data "$server_data" &
server=$!
started+=("$server")
# Wait for the file server and the game server (its statistics port opens last), so the hot update and the login find them.
tries=0
until listening "$port" && listening "$http_port"; do
  tries=$((tries + 1))
  if [ "$tries" -gt 300 ]; then
    echo "run.sh: the local server did not open ports $port and $http_port within 30 s" >&2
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
if [[ " $* " != *" --gate "* ]] && [[ " $* " != *" --gate="* ]]; then
  game+=(--gate "127.0.0.1:$gate_port")
fi
if [[ " $* " != *" --statistics "* ]] && [[ " $* " != *" --statistics="* ]]; then
  game+=(--statistics "http://127.0.0.1:$http_port")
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
