#!/usr/bin/env bash
# Start-up figures: process start to the login window and to the main screen in the game's window, against a
# bare Raylib-cs window that loads the same font. Run from the repository root after ./run.sh has built once.
# Usage: tools/StartBench/login-main.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-3}"
bin=src/Desktop/bin/Release/net10.0
work=$(mktemp -d)
trap 'kill "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet build tools/StartBench/Bare/BareWindow.csproj -c Release -nologo -v q -clp:NoSummary >/dev/null
dotnet src/Server/bin/Release/net10.0/Server.dll --bind 127.0.0.1 --file-port 8610 --files "$bin/FileServer" --data "$work/server" >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 50); do (exec 3<>/dev/tcp/127.0.0.1/8620) 2>/dev/null && break; sleep 0.1; done
# One X server for all runs, so its own start is counted for neither side.
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :97 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill "$server" "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
  export DISPLAY=:97
  sleep 1
fi
for i in $(seq 1 "$runs"); do
  start=$(date +%s.%N)
  XDG_CONFIG_HOME="$work/config" dotnet "$bin/tavix.dll" --frames 240 --data "$work/data$i" --log "$work/game$i.log" >/dev/null 2>&1
  python3 - "$start" "$work/game$i.log" <<'PY'
import sys, datetime
start = float(sys.argv[1])
def at(marker):
    for line in open(sys.argv[2], encoding="utf-8"):
        if marker in line:
            t = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f")
            return (t.timestamp() - start) * 1000
    return float("nan")
print("game: login window %.0f ms, main screen %.0f ms" % (at("进入 Login"), at("进入 Main")))
PY
  python3 - <<'PY'
import subprocess, time
start = time.time()
p = subprocess.Popen(["dotnet", "tools/StartBench/Bare/bin/Release/net10.0/BareWindow.dll", "--frames", "1"], stdout=subprocess.PIPE, text=True)
for line in p.stdout:
    if "first frame" in line:
        print("bare window: first frame %.0f ms" % ((time.time() - start) * 1000))
p.wait()
PY
done
