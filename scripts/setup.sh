#!/usr/bin/env bash
# Installs what building, running and testing need, and nothing when it is all there.
# Quiet when everything is present; uses sudo only when not root; stops with a clear message otherwise.
set -euo pipefail

# Debian packages: name, and a file whose presence shows the package is usable.
PACKAGES=(
  "xvfb:/usr/bin/Xvfb"
  "xauth:/usr/bin/xauth"
  "fonts-dejavu-core:/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
  "fonts-dejavu-core:/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
  "fonts-hosny-amiri:/usr/share/fonts/opentype/fonts-hosny-amiri/Amiri-Regular.ttf"
  "fonts-droid-fallback:/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"
  "libfreetype6:"
  "libicu-dev:/usr/include/unicode/ushape.h"
  "liblua5.1-0-dev:/usr/include/lua5.1/lua.h"
  "gcc:/usr/bin/gcc"
  "make:/usr/bin/make"
  "libc6-dev:/usr/include/stdio.h"
  "libgl1-mesa-dri:"
  "libglx-mesa0:"
  "libx11-6:"
  "libxrandr2:"
  "libxi6:"
  "libxcursor1:"
  "libxinerama1:"
  "pkg-config:/usr/bin/pkg-config"
  "libavformat-dev:"
  "libavcodec-dev:"
  "libswscale-dev:"
  "libswresample-dev:"
  "libavutil-dev:"
  "ffmpeg:/usr/bin/ffmpeg"
)

missing=()
for entry in "${PACKAGES[@]}"; do
  name=${entry%%:*}
  probe=${entry#*:}
  if [ -n "$probe" ]; then
    [ -e "$probe" ] && continue
  else
    dpkg-query -W -f='${Status}' "$name" 2>/dev/null | grep -q "install ok installed" && continue
  fi
  missing+=("$name")
done

if [ ${#missing[@]} -gt 0 ]; then
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "setup: missing packages: ${missing[*]}; install them with your system's package manager" >&2
    exit 1
  fi
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then SUDO="sudo"; else
      echo "setup: missing packages: ${missing[*]}; run as root or install sudo, then: apt-get install ${missing[*]}" >&2
      exit 1
    fi
  fi
  echo "setup: installing ${missing[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  if ! { $SUDO apt-get update -qq >/dev/null && $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; }; then
    echo "setup: could not install ${missing[*]}; install them by hand: apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH; install it from your distribution or Microsoft's packages" >&2
  exit 1
fi
