#!/usr/bin/env bash
# Installs what a fresh Debian 12 machine lacks for building, running and testing, then
# restores NuGet packages. Safe to run again: it only installs what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkgs=(
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1    # a display and software OpenGL for the window
  fonts-noto-cjk fonts-dejavu-core fonttools         # Chinese and Latin glyphs; pyftsubset for the module font
  ffmpeg                                             # video decoding and sample video
  fontconfig                                         # fc-match finds the title video's font
  pulseaudio pulseaudio-utils                        # a sound server the video and clip sound tests start
  espeak-ng                                          # the content build speaks each character's reading (Mandarin voice)
  nginx-light                                        # static content server for peer tests
  xdotool                                            # clicks sent to the real window in window tests
  faketime                                           # the TUF conformance suite's expiry cases fake the clock
)

missing=()
for p in "${need_pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done

if [ "${#missing[@]}" -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null 2>&1 || { echo "setup: need root or sudo to install: ${missing[*]}" >&2; exit 1; }
    SUDO="sudo"
  fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET SDK (dotnet) is not on PATH; install .NET SDK 10" >&2; exit 1; }

dotnet restore Launcher.slnx --nologo -v q
echo "setup: ready"
