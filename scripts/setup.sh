#!/usr/bin/env bash
# Idempotent set-up of a Debian machine for building, running and testing the client:
# system packages, then the native Lua trampoline. Safe to run on every build.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

packages=(
  xvfb xauth libgl1-mesa-dri libgl1 xdotool imagemagick
  libluajit-5.1-2 liblua5.1-0 lua-cjson lua-lpeg
  fonts-wqy-microhei
  libasound2 libasound2-data libpulse0 pulseaudio pulseaudio-utils
  7zip
  gcc libc6-dev
  assimp-testmodels
  nodejs
  python3 sox libsox-fmt-base
  dbus dbus-bin dbus-daemon dunst gnome-keyring
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$p")
  fi
done

# Debian ships npm apart from nodejs; other node builds bring their own.
if ! command -v npm >/dev/null 2>&1; then
  missing+=(npm)
fi

if ((${#missing[@]})); then
  if [[ $(id -u) -ne 0 ]]; then
    echo "setup: these Debian packages are missing: ${missing[*]}" >&2
    echo "setup: installing them needs root; run 'sudo $0' once, or install them by hand." >&2
    exit 1
  fi
  echo "setup: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q >/dev/null
  apt-get install -y -q --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH" >&2
  exit 1
fi

# The trampoline that raises Lua errors from C, so that no longjmp crosses a managed frame.
out="$root/native/out"
mkdir -p "$out"
shopt -s nullglob
sources=("$root"/native/*.c)
if ((${#sources[@]})); then
  lib="$out/libtarnlua.so"
  rebuild=0
  [[ -f "$lib" ]] || rebuild=1
  for s in "${sources[@]}" "$root"/native/*.h; do
    [[ "$s" -nt "$lib" ]] && rebuild=1
  done
  if ((rebuild)); then
    echo "setup: compiling native/ -> native/out/libtarnlua.so"
    cc -O2 -fPIC -shared -Wall -Wextra -Werror -o "$lib.tmp" "${sources[@]}"
    mv -f "$lib.tmp" "$lib"
  fi
fi

# The Khronos glTF validator the tests run over the demo's models, at the version the lock file pins.
validator="$root/tools/gltf-validator"
if [[ ! -f "$validator/node_modules/gltf-validator/package.json" || "$validator/package-lock.json" -nt "$validator/node_modules/.package-lock.json" ]]; then
  echo "setup: installing the glTF validator into tools/gltf-validator"
  (cd "$validator" && npm ci --no-audit --no-fund --loglevel=error >/dev/null)
fi
