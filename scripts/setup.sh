#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing
# the client. Packages already present are skipped; apt-get update runs once,
# and only when something has to be installed.
set -euo pipefail

PACKAGES=(
  luajit libluajit-5.1-dev libluajit-5.1-2
  lua-cjson lua-lpeg lua-socket lua-bit32
  gcc
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1
  libasound2
  fonts-dejavu-core fonts-wqy-microhei
  bsdiff
  curl
  vorbis-tools
  ffmpeg
)

missing=()
for p in "${PACKAGES[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ "${#missing[@]}" -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is required on PATH" >&2
  exit 1
fi
