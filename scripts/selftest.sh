#!/usr/bin/env bash
# Runs the program's self-test switch on a test package, once for the built-in code and once for the hot-fix module.
# The package is the game's content with the fixtures of content/test laid over it: the window, sound and start-up
# suites need the game's windows, sounds and tables, the resource suites the fixtures.
# Usage: scripts/selftest.sh [Debug|Release] [--no-build]   (--no-build: the program and the package tool are built already)
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Release}"
build=1
[ "${2:-}" = "--no-build" ] && build=""
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [ -n "$build" ]; then
  for project in src/Desktop/Desktop.csproj tools/PackBuilder/PackBuilder.csproj; do
    if ! log=$(dotnet build "$project" -c "$config" -nologo -v q -clp:NoSummary 2>&1); then
      printf '%s\n' "$log" >&2
      exit 1
    fi
  done
fi
for part in assets tables; do
  mkdir -p "$work/content/$part"
  cp -R "content/$part/." "$work/content/$part/"
  cp -R "content/test/$part/." "$work/content/$part/"
done
dotnet "tools/PackBuilder/bin/${config}/net10.0/PackBuilder.dll" --content "$work/content" --out "$work/package" \
  --platform Android --keys "$PWD/.keys" >/dev/null
program="src/Desktop/bin/${config}/net10.0/tavix.dll"

printf '{ "CodeRoot": 0 }\n' > "$work/builtin.json"
printf '{ "CodeRoot": 1, "CodeRunMode": 0 }\n' > "$work/module.json"

status=0
for mode in builtin module; do
  rc=0
  dotnet "$program" --selftest --streaming "$work/package" --config "$work/$mode.json" >"$work/$mode.log" 2>&1 || rc=$?
  grep -E '^(self-tests|  )' "$work/$mode.log" || true
  if [ "$rc" -ne 0 ]; then
    grep -E '失败|\[error\]' "$work/$mode.log" | head -n 40 || true
    echo "self-tests ($mode) exited with $rc"
    status=1
  fi
done
exit $status
