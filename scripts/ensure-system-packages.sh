#!/usr/bin/env bash
# Installs the system packages the game and its display tests need, when they are missing.
# Sourced by run.sh and test.sh; a warm machine only runs one dpkg-query.
# Extra package names (the tests' xdotool) may be given as arguments.
ensure_system_packages() {
  local wanted=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libasound2 fonts-wqy-microhei "$@")
  local missing=() installed p
  # One query for all of them: a start on a machine that has them costs a few milliseconds.
  installed=" $(dpkg-query -W -f '${db:Status-Abbrev}${Package} ' "${wanted[@]}" 2>/dev/null | grep -oE 'ii *[^ ]+' | sed 's/^ii *//' | tr '\n' ' ') "
  for p in "${wanted[@]}"; do
    [[ "$installed" == *" $p "* ]] || missing+=("$p")
  done
  if [ "${#missing[@]}" -eq 0 ]; then
    return 0
  fi
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "missing system packages: ${missing[*]} (install them with your package manager)" >&2
    return 1
  fi
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
      echo "missing system packages: ${missing[*]}; run as root or install them: apt-get install ${missing[*]}" >&2
      return 1
    fi
  fi
  echo "installing: ${missing[*]}"
  $sudo apt-get update -qq
  # libasound2 is a virtual package on newer Debian; fall back to its t64 name.
  if ! DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null; then
    local alt=()
    for p in "${missing[@]}"; do [ "$p" = libasound2 ] && alt+=(libasound2t64) || alt+=("$p"); done
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${alt[@]}" >/dev/null
  fi
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2
    return 1
  fi
}
