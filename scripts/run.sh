#!/usr/bin/env bash
# Builds everything and the sample content, and opens the launcher window (under a virtual display when there is
# none). Extra arguments go to the launcher, e.g. --frames 120 --screenshot shot.png.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Launcher.slnx -c Release --nologo -v q -warnaserror

# Sample content: one version in the package, a newer one on the content server.
builder=tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll
# The sample's release signing key lives in build/keys, outside both content trees; made once.
dotnet "$builder" keygen --out build/keys
dotnet "$builder" build --content content --version 1.0.0 --package build/content/package --sign-key build/keys/release.key --quiet
dotnet "$builder" build --content content --version 1.0.1 --server build/content/server --sign-key build/keys/release.key --quiet

run_display=()
if [ -z "${DISPLAY:-}" ]; then
  echo "run: no display; running under Xvfb"
  run_display=(xvfb-run -a -s "-screen 0 1920x1080x24")
fi
exec "${run_display[@]}" dotnet src/Launcher.Desktop/bin/Release/net10.0/EduLauncher.dll "$@"
