#!/usr/bin/env bash
# Builds what changed since the last run (nothing on an unchanged tree), starts the local server on 127.0.0.1 and
# opens the game window. Arguments are passed on to the game (see --help). Closing the window, Ctrl+C or
# kill -TERM of this script stops everything it started.
set -euo pipefail
cd "$(dirname "$0")"

usage() {
  cat <<'EOF'
Usage: ./run.sh [game options]

Builds what changed since the last run (the local server, the content package, the game; on an
unchanged tree nothing), starts the local server on 127.0.0.1 and opens the game window (under
xvfb-run when there is no display). Stop it by closing the window, with Ctrl+C, or with
kill -TERM of this script: the server, the game and Xvfb stop with it.

Environment:
  TAVIX_FILE_PORT         port of the local hot-update file server (default 8610); the game is pointed at it
  TAVIX_GATE_PORT         port of the local game server's gate (default 8620); the game logs in there
  TAVIX_CONNECT_PORT      port of the local game server's connection server (default 8621); the gate sends
                          the game on to it
  TAVIX_HTTP_PORT         port of the local game server's statistics endpoint (default 8622); the game posts there
  TAVIX_SKIP_BUILD=1      build nothing, even what changed: run what is already built

The game keeps its data (the player save, downloaded updates, the log file tavix.log) in
$XDG_DATA_HOME/tavix, or ~/.local/share/tavix when XDG_DATA_HOME is not set; --data DIR puts it
elsewhere. The terminal shows warnings, errors and where things are; --verbose shows the whole log.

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

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# Before any build: a taken port would otherwise stop the run only after it.
for setting in "TAVIX_FILE_PORT $port" "TAVIX_GATE_PORT $gate_port" "TAVIX_CONNECT_PORT $connect_port" \
               "TAVIX_HTTP_PORT $http_port"; do
  name="${setting% *}" value="${setting#* }"
  if listening "$value"; then
    echo "run.sh: port $value on 127.0.0.1 is taken; stop what holds it or set $name to a free port" >&2
    exit 1
  fi
done

source scripts/ensure-system-packages.sh
ensure_dotnet
ensure_system_packages

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
bin=src/Desktop/bin/Release/net10.0
server_bin=src/Server/bin/Release/net10.0
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="" ;; esac
pub="src/Desktop/bin/Release/publish-$rid"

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

server_data="${XDG_DATA_HOME:-$HOME/.local/share}/tavix/server"
server=""
start_server() {
  setsid dotnet "$server_bin/Server.dll" --bind 127.0.0.1 --file-port "$port" --files "$bin/FileServer" \
    --gate-port "$gate_port" --connect-port "$connect_port" --http-port "$http_port" \
    --tables "$bin/StreamingAssets/Android/Local.db" --data "$server_data" &
  server=$!
  started+=("$server")
}
stop_server() {
  kill -TERM -- "-$server" 2>/dev/null || true
  wait "$server" 2>/dev/null || true
  server="" started=()
}

# Each part (the server, the content package, the game) is built again only when its stamp changed: the hashes of
# the files it is built from and the sizes and times of what it built. A changed source, a build from elsewhere
# (./test.sh) or a deleted output rebuilds the part; an unchanged tree starts at once.
stamps=obj/run.sh
sources() {
  local more=() f
  for f in Directory.Build.props Directory.Build.targets Directory.Packages.props global.json NuGet.config nuget.config \
           scripts/build-content.sh; do
    [ -e "$f" ] && more+=("$f")
  done
  find src content tools/PackBuilder "${more[@]}" \( -name bin -o -name obj \) -prune -o -type f -print0 | sort -z | xargs -0 sha256sum
}
# A part's stamp: the hashes of its sources (a pattern over the paths), then the listing of its outputs.
stamp_of() {
  { grep -E "^[0-9a-f]+  ($1)" <<<"$all_sources" || true
    find "${@:2}" -printf '%p %s %T@\n' 2>/dev/null | sort; } | sha256sum | cut -c1-64
}
current() { [ -f "$stamps/$1" ] && [ "$(cat "$stamps/$1")" = "$(stamp_of "${@:2}")" ]; }
record() { stamp_of "${@:2}" >"$stamps/$1"; }
# A build's output only when it failed.
quietly() {
  local out
  if ! out=$("$@" 2>&1); then
    printf '%s\n' "$out" >&2
    return 1
  fi
}
# What each part is built from, after the project references (Server.csproj compiles src/Game/net/records; the
# package tool references Engine, Framework and Game): keep these in step when a reference is added.
common='Directory\.|global\.json|[Nn]u[Gg]et\.config'
server_sources="src/Server/|src/Game/net/records/|$common"
content_sources="content/|tools/PackBuilder/|src/(Engine|Framework|Game)/|scripts/build-content\.sh|$common"
# The package build makes the module's signing key (.keys) the first time and signs with it after: an output of it.
content_out=("$bin/StreamingAssets" "$bin/FileServer" .keys)
game_sources="src/(Desktop|Engine|Engine\.Raylib|Framework|Game)/|$common"

if [ -n "${TAVIX_SKIP_BUILD:-}" ]; then
  # What is built, as it is: the plain build (./test.sh makes it), else the publish.
  if [ -f "$bin/tavix.dll" ]; then
    program="$bin"
  elif [ -f "$pub/tavix.dll" ]; then
    program="$pub"
  else
    echo "run.sh: nothing is built yet; run it once without TAVIX_SKIP_BUILD" >&2
    exit 1
  fi
else
  # The server last built starts at once, while the parts are checked; it is stopped again, before anything is
  # built, when its part or the package whose tables it reads has changed.
  [ -f "$server_bin/Server.dll" ] && [ -f "$bin/StreamingAssets/Android/Local.db" ] && start_server
  all_sources=$(sources)
  # The game runs from a ReadyToRun publish (a faster start) with the content package linked in; where the
  # toolchain cannot publish for this machine, from the plain build.
  program="$bin"
  [ -n "$rid" ] && [ -f "$stamps/game-published" ] && program="$pub"
  stale=() names=()
  current server "$server_sources" "$server_bin" || { stale+=(server); names+=("the local server"); }
  current content "$content_sources" "${content_out[@]}" || { stale+=(content); names+=("the content package"); }
  current game "$game_sources" "$program" || { stale+=(game); names+=("the game"); }
  if [ "${#stale[@]}" -gt 0 ]; then
    [ -d "$stamps" ] && when="" || when=" (the first build takes about half a minute)"
    list=$(printf ', %s' "${names[@]}")
    echo "run.sh: building ${list:2}$when"
  fi
  if [ -n "$server" ] && [[ " ${stale[*]} " == *" server "* || " ${stale[*]} " == *" content "* ]]; then
    stop_server
  fi
  mkdir -p "$stamps"
  for part in "${stale[@]}"; do
    rm -f "$stamps/$part"
    case "$part" in
      server)
        quietly dotnet build src/Server/Server.csproj -c Release -nologo -v q -clp:NoSummary
        record server "$server_sources" "$server_bin" ;;
      content)
        quietly scripts/build-content.sh Release
        record content "$content_sources" "${content_out[@]}" ;;
      game)
        rm -f "$stamps/game-published"
        if [ -n "$rid" ] && quietly dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained false \
             -o "$pub" -nologo -v q -clp:NoSummary; then
          ln -sfn "$(cd "$bin" && pwd)/StreamingAssets" "$pub/StreamingAssets"
          program="$pub"
          touch "$stamps/game-published"
        else
          [ -z "$rid" ] || echo "run.sh: the ReadyToRun publish failed: running the plain build" >&2
          rm -rf "$pub"
          program="$bin"
          quietly dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q -clp:NoSummary
        fi
        record game "$game_sources" "$program" ;;
    esac
  done
fi


[ -n "$server" ] || start_server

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
# The game starts once the file server listens, so its hot update finds it: the server's game ports open a few
# tenths of a second later, well before the game has opened its window and asks for the login.
wait_for_files='
  for _ in $(seq 1 3000); do
    (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && { shift 2; exec "$@"; }
    kill -0 "$2" 2>/dev/null || exit 1
    sleep 0.01
  done
  echo "run.sh: the local server did not open port $1 within 30 s" >&2
  exit 1'
game=(bash -c "$wait_for_files" wait-for-files "$port" "$server" "${game[@]}")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  # Xvfb starts while the server does.
  echo "no display found: running the game under xvfb-run" >&2
  game=(xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}")
fi
setsid "${game[@]}" &
game_pid=$!
started+=("$game_pid")
status=0
# Whichever ends first: without its server the game cannot be played, so a server that stops ends the run too.
wait -n "$game_pid" "$server" || status=$?
if kill -0 "$game_pid" 2>/dev/null; then
  echo "run.sh: the local server stopped (exit $status); the game is closed with it" >&2
  exit "$status"
fi
if [ "$status" -ne 0 ] && ! kill -0 "$server" 2>/dev/null; then
  server_status=0
  wait "$server" || server_status=$?
  echo "run.sh: the local server stopped at start-up (exit $server_status)" >&2
fi
exit "$status"
