#!/usr/bin/env bash
# Builds the content package into the program's streaming folder, only when content/ or the package tool changed.
# Usage: scripts/build-content.sh [Debug|Release] [--no-build]   (--no-build: the package tool is built already)
set -euo pipefail
cd "$(dirname "$0")/.."
config="${1:-Release}"
build=1
[ "${2:-}" = "--no-build" ] && build=""
out="src/Desktop/bin/${config}/net10.0/StreamingAssets"
stamp="${out}/.content-stamp"

# The build's own lines only when it fails.
if [ -n "$build" ] && ! log=$(dotnet build tools/PackBuilder/PackBuilder.csproj -c "$config" -nologo -v q -clp:NoSummary 2>&1); then
  printf '%s\n' "$log" >&2
  exit 1
fi
tool="tools/PackBuilder/bin/${config}/net10.0"

hash=$( { find content -type f -print0 | sort -z | xargs -0 sha256sum;
          find "$tool" -maxdepth 1 -name '*.dll' -print0 | sort -z | xargs -0 sha256sum; } | sha256sum | cut -d' ' -f1)
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$hash" ]; then
  echo "content package is up to date"
  exit 0
fi
mkdir -p "$out"
dotnet "$tool/PackBuilder.dll" --content content --out "$out" --platform Android --file-server "$(dirname "$out")/FileServer"
echo "$hash" > "$stamp"
