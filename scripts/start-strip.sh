#!/usr/bin/env bash
# Retakes docs/start-strip.png (the README's first-start strip) from the current build: the window
# test of a first start saves each stage and the strip when BOOT_SHOTS_DIR is set.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Window.Tests -c Release --nologo -v q -warnaserror
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
run_display=()
if [ -z "${DISPLAY:-}" ]; then
  # -noreset: see scripts/test.sh.
  run_display=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset")
fi
BOOT_SHOTS_DIR="$out" "${run_display[@]}" dotnet test tests/Window.Tests -c Release --no-build --nologo \
  --filter "FullyQualifiedName~BootWindowTests"
cp "$out/start-strip.png" docs/start-strip.png
# The single stages stay next to the strip for a look before committing.
mkdir -p "${KEEP_STAGES:-/tmp/start-stages}"
cp "$out"/start-*.png "${KEEP_STAGES:-/tmp/start-stages}/"
echo "docs/start-strip.png retaken; stages in ${KEEP_STAGES:-/tmp/start-stages}"
