#!/usr/bin/env bash
# Builds everything and opens the launcher window (under a virtual display when there is
# none). Extra arguments go to the launcher, e.g. --frames 120 --screenshot shot.png.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Launcher.slnx -c Release --nologo -v q -warnaserror

run_display=()
if [ -z "${DISPLAY:-}" ]; then
  echo "run: no display; running under Xvfb"
  run_display=(xvfb-run -a -s "-screen 0 1920x1080x24")
fi
exec "${run_display[@]}" dotnet src/Launcher.Desktop/bin/Release/net10.0/EduLauncher.dll "$@"
