#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian/Ubuntu machine: the .NET 10 SDK check,
# a virtual X screen with Mesa's software OpenGL, the X libraries raylib loads, ALSA (raylib's audio
# output; tests point it at a null device), and fonts.
set -euo pipefail

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
for lib in libGL.so.1 libX11.so.6 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libXrandr.so.2; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || need+=("$lib")
done
ldconfig -p 2>/dev/null | grep -q libasound.so.2 || need+=(libasound.so.2)
if [ ${#need[@]} -gt 0 ]; then
  pkgs=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxi6 libxcursor1 libxinerama1 libxrandr2 libxext6 fonts-dejavu-core)
  SUDO=""
  if [ "$(id -u)" != "0" ]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  # Newer Ubuntu renamed the ALSA library package.
  if apt-cache show libasound2t64 >/dev/null 2>&1; then pkgs+=(libasound2t64); else pkgs+=(libasound2); fi
  echo "Installing: ${pkgs[*]}"
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${pkgs[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is missing: install it from your distribution or Microsoft's packages, then run again." >&2
  exit 1
fi
