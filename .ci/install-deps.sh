#!/usr/bin/env bash
# Debian packages the window tests need; installed only where missing.
# The window host's native raylib opens X11 and GL at run time (GLFW dlopens them), so ldd shows none of these.
set -uo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# the campaign's narration is spoken by espeak-ng when the game is built
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
# the backend's PostgreSQL store is tested against a throwaway cluster
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
libs=$(ldconfig -p 2>/dev/null)
has() { grep -q "$1" <<<"$libs"; }
has libGL.so.1 || need+=(libgl1)
[ -d /usr/lib/x86_64-linux-gnu/dri ] || [ -d /usr/lib/dri ] || need+=(libgl1-mesa-dri)
has libX11.so.6 || need+=(libx11-6)
has libX11-xcb.so.1 || need+=(libx11-xcb1)
has libXrandr.so.2 || need+=(libxrandr2)
has libXinerama.so.1 || need+=(libxinerama1)
has libXcursor.so.1 || need+=(libxcursor1)
has libXi.so.6 || need+=(libxi6)
has libXext.so.6 || need+=(libxext6)
has libXrender.so.1 || need+=(libxrender1)
has libXxf86vm.so.1 || need+=(libxxf86vm1)
if [ ${#need[@]} -gt 0 ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || echo "could not install: ${need[*]}"
fi
exit 0
