#!/usr/bin/env bash
# Installs what the client (and, with --test, the test suite) needs from Debian's packages.
# Idempotent: only missing packages are installed; nothing is done when all are present.
set -euo pipefail

runtime=(
  libluajit-5.1-2 libluajit-5.1-dev lua-lpeg lua-socket
  fonts-droid-fallback fonts-dejavu-core
  libgl1 libgl1-mesa-dri libegl1 libx11-6 libxcursor1 libxrandr2 libxi6 libxinerama1 libxext6
  gcc libc6-dev zlib1g liblzma5 ffmpeg
)
testing=(
  xvfb xauth x11-utils xdotool nginx python3 python3-pyftpdlib python3-pil protobuf-compiler
  zip unzip xz-utils tar gzip openssl curl
)

want=("${runtime[@]}")
if [[ "${1:-}" == "--test" ]]; then want+=("${testing[@]}"); fi

missing=()
for p in "${want[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if ((${#missing[@]} == 0)); then exit 0; fi

sudo=""
if [[ $(id -u) -ne 0 ]]; then sudo="sudo"; fi
echo "setup: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
