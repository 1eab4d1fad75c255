#!/usr/bin/env bash
# Follows docs/content.md from a fresh clone: runs the bash blocks of its "Add a lesson module"
# section in order, then serves the release, starts a headless launcher from the 1.0.0 package
# and opens the new lesson in the game. Fails when a step fails or the lesson is not shown.
# Run by scripts/test.sh; alone: bash scripts/content-walkthrough.sh [--keep]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
keep=0
[ "${1:-}" = --keep ] && keep=1

work=$(mktemp -d "${TMPDIR:-/tmp}/content-walkthrough-XXXXXX")
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  if [ "$keep" -eq 0 ]; then rm -rf "$work"; else echo "walkthrough: kept $work"; fi
}
trap cleanup EXIT

# A fresh clone holds what is committed, as a newcomer gets it.
git clone -q --no-hardlinks "$repo" "$work/tree"
cd "$work/tree"

# The steps as the page writes them: every bash block of the section, in one shell.
awk '
  /^## / { inside = ($0 == "## Add a lesson module") }
  inside && /^```bash$/ { block = 1; next }
  block && /^```$/ { block = 0; next }
  block { print }
' docs/content.md > "$work/steps.sh"
[ -s "$work/steps.sh" ] || { echo "walkthrough: no steps found in docs/content.md" >&2; exit 1; }
echo "walkthrough: $(grep -c '' "$work/steps.sh") lines of steps from docs/content.md"
bash -euo pipefail "$work/steps.sh"

# The look at the result, headless: the server tree on a free port, a 1.0.0 package naming it.
bin=bin/Release/net10.0
server_log=$work/content-server.log
dotnet tools/ContentServer/$bin/ContentServer.dll --root build/content/server --port 0 >"$server_log" 2>&1 &
server_pid=$!
url=""
for _ in $(seq 1 600); do
  url=$(sed -n 's/^listening on \(http:\/\/127\.0\.0\.1:[0-9]*\/\).*/\1/p' "$server_log" | head -n 1)
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$server_log" >&2; echo "walkthrough: the content server did not start" >&2; exit 1; }
  sleep 0.1
done
[ -n "$url" ] || { echo "walkthrough: the content server did not answer within a minute" >&2; exit 1; }

dotnet tools/ContentBuilder/$bin/ContentBuilder.dll build --content content --version 1.0.0 --app-version 1.0.0 \
  --package "$work/app/StreamingAssets" --sign-key build/keys/release.key --game samples/Game/$bin/Assembly-CSharp.dll \
  --server-url "$url" --quiet
mkdir -p "$work/data"
dotnet tests/Helpers/LessonCheck/$bin/LessonCheck.dll --package "$work/app/StreamingAssets" --data "$work/data" --title "人口手足"
echo "walkthrough: OK"
