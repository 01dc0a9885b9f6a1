#!/usr/bin/env bash
# Installs what a fresh machine lacks, builds, runs the headless tests, then the display tests under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/ensure-system-packages.sh
ensure_dotnet
ensure_system_packages xdotool

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build tavix.slnx -c Release -nologo -v q -clp:NoSummary
# The solution build has built the package tool and the program.
scripts/build-content.sh Release --no-build

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test tavix.slnx -c Release --no-build -nologo --filter "Category!=Display" 2>&1 | tee -a "$log" || status=1
# Xvfb resets when its last client leaves, and a window opened during the reset finds no display: the
# test processes close and open windows all the time, so the server keeps running as it is.
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
  dotnet test tavix.slnx -c Release --no-build -nologo --filter "Category=Display" 2>&1 | tee -a "$log" || status=1
scripts/selftest.sh Release --no-build 2>&1 | tee -a "$log" || status=1

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$failed" -eq 0 ] || status=1
exit $status
