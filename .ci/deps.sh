#!/usr/bin/env bash
# What a fresh machine lacks for the virtual-screen runs (tests that open a window, the smoke
# start): the X server, its client libraries and Mesa's software OpenGL, and python3 for checks.
set -euo pipefail

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v python3 >/dev/null || need+=(python3)
# The window library opens these at run time: X11 and its extensions, and OpenGL (Mesa's software renderer).
for lib in libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6 libXext.so.6 libXrender.so.1 libXxf86vm.so.1 libGL.so.1 libGLX.so.0; do
  ldconfig -p | grep -q "$lib" || { need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1 libgl1 libglx-mesa0 libgl1-mesa-dri); break; }
done
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ldconfig -p | grep -q swrast || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

