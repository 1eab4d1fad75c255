#!/usr/bin/env bash
# Runs the TUF conformance suite against tools/TufClient: publishes the client (ReadyToRun, for
# a fast start; the suite starts it hundreds of times), finds the suite in the shared folder
# beside the repository (../shared/tuf-conformance), prints the suite's own figure, and fails
# when a case fails.
#   scripts/tuf-conformance.sh [pytest arguments...]
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

# A fresh clone may sit anywhere (CI clones into a temporary folder), so the team's shared folder
# is also looked for at its place on the work machines.
suite=""
for candidate in ${TUF_CONFORMANCE:+"$TUF_CONFORMANCE"} "$root/../shared/tuf-conformance" /work/shared/tuf-conformance; do
  if [ -x "$candidate/run.sh" ]; then suite="$candidate"; break; fi
done
if [ -z "$suite" ]; then
  if [ -n "${TUF_CONFORMANCE:-}" ]; then
    echo "tuf-conformance: the suite is not at $TUF_CONFORMANCE" >&2
    exit 1
  fi
  # Not a pass: said loudly, so a machine without the shared folder cannot look green by accident.
  echo "tuf-conformance: SKIPPED: the suite is neither beside the repository (../shared/tuf-conformance) nor at /work/shared/tuf-conformance; set TUF_CONFORMANCE" >&2
  exit 0
fi
echo "tuf-conformance: suite at $suite"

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
