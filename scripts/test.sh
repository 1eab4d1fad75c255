#!/usr/bin/env bash
# Runs every test: installs what is missing, builds the solution, runs each test project
# (window tests under a virtual display when there is none), follows docs/content.md from a fresh
# clone, and prints one summary line.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh

dotnet build Launcher.slnx -c Release --nologo -v q -warnaserror

run_display=()
if [ -z "${DISPLAY:-}" ]; then
  # -noreset: by default the server resets when its last client leaves, and a window opened during
  # that reset (the next test's, on a loaded machine) is refused its display.
  run_display=(xvfb-run -a -s "-noreset -screen 0 1920x1080x24")
fi

log=$(mktemp)
status=0
for proj in tests/*/*.csproj; do
  # Shared fixtures, no tests of their own.
  case "$proj" in tests/TestSupport/*|tests/LauncherTestSupport/*) continue ;; esac
  echo "test: $proj"
  if ! "${run_display[@]}" dotnet test "$proj" -c Release --no-build --nologo 2>&1 | tee -a "$log"; then
    status=1
  fi
done

# docs/content.md, step by step from a fresh clone, ending with the new lesson opened in the game.
echo "test: scripts/content-walkthrough.sh"
if ! bash scripts/content-walkthrough.sh > "$log.walkthrough" 2>&1; then
  cat "$log.walkthrough"
  echo "test: the content walkthrough FAILED" >&2
  status=1
else
  tail -n 2 "$log.walkthrough"
fi
rm -f "$log.walkthrough"

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "Tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then
  echo "test: FAILED" >&2
  exit 1
fi
