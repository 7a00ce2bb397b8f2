#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine: a virtual screen for the
# window tests, software OpenGL, a font with Turkish letters, input tools to drive the window,
# and Redis for the room-server cluster tests.
# Safe to run again: it installs only what is missing, and only when it may (root or sudo).
set -euo pipefail
# (grep -c reads all of ldconfig's output: grep -q would stop early and, with pipefail, fail the check.)

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ldconfig -p 2>/dev/null | grep -c 'libGL.so.1' >/dev/null || need+=(libgl1 libgl1-mesa-dri)
# Mesa's software renderer (any one of its names will do).
compgen -G '/usr/lib/*/dri/swrast_dri.so' >/dev/null || compgen -G '/usr/lib/*/dri/llvmpipe_dri.so' >/dev/null \
  || compgen -G '/usr/lib/*/dri/kms_swrast_dri.so' >/dev/null || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -c 'libX11.so.6' >/dev/null || need+=(libx11-6)
ldconfig -p 2>/dev/null | grep -c 'libXrandr.so.2' >/dev/null || need+=(libxrandr2)
ldconfig -p 2>/dev/null | grep -c 'libXi.so.6' >/dev/null || need+=(libxi6)
ldconfig -p 2>/dev/null | grep -c 'libXcursor.so.1' >/dev/null || need+=(libxcursor1)
ldconfig -p 2>/dev/null | grep -c 'libXinerama.so.1' >/dev/null || need+=(libxinerama1)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
# The room-server cluster tests keep their membership in a Redis server of their own (on a free
# loopback port, started and stopped by the tests).
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)

if [ ${#need[@]} -gt 0 ]; then
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo -n"; else
      echo "setup: missing packages (${need[*]}) and no root rights to install them; window tests will be skipped." >&2
      exit 0
    fi
  fi
  echo "setup: installing ${need[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
