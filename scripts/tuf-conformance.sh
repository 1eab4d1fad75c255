#!/usr/bin/env bash
# Runs the TUF conformance suite against tools/TufClient: publishes the client (ReadyToRun, for
# a fast start; the suite starts it hundreds of times), finds the suite in the shared folder
# beside the repository (../shared/tuf-conformance), prints the suite's own figure, and fails
# when a case fails.
#   scripts/tuf-conformance.sh [pytest arguments...]
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

suite="${TUF_CONFORMANCE:-$root/../shared/tuf-conformance}"
if [ ! -x "$suite/run.sh" ]; then
  echo "tuf-conformance: the suite is not at $suite (expected the shared folder beside the repository, or TUF_CONFORMANCE)" >&2
  exit 1
fi

client="$(bash scripts/publish-tufclient.sh)"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
"$suite/run.sh" "$client" "$@" 2>&1 | tee "$log" || status=$?
figure=$(grep -E '^=*.* (passed|failed).* in [0-9.]+s' "$log" | tail -1 | tr -d '=' | sed 's/^ *//; s/ *$//')
echo "TUF conformance: ${figure:-no result}"
if [ "$status" -ne 0 ] || ! grep -qE '[0-9]+ passed' <<<"$figure" || grep -qE '[0-9]+ (failed|error)' <<<"$figure"; then
  echo "tuf-conformance: FAILED" >&2
  exit 1
fi
