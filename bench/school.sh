#!/usr/bin/env bash
# The school benchmark, run by hand as root: 100 launchers in 4 classrooms behind the school cache
# on a 20 Mbit/s uplink, three rounds, printing min/median/max of origin egress / one copy (goal
# <= 1.1) and of the time until all were done / (one copy's time on the uplink + 2 single starts)
# (goal <= 1).
#
# The launcher is the published program as users get it (scripts/publish.sh's settings:
# framework-dependent, compiled ahead with ReadyToRun), not the build's JIT-only dll.
#
# Each round runs two fleets, each on a fresh cold cache, then one start alone on the warm cache
# (the baseline's single start, shared by both):
#   - starts 0 ms apart: the whole school at once, the case the goal is about. The baseline has no
#     stagger in it, so the fleet's own spacing of starts must not be counted against the school;
#   - starts 50 ms apart: the earlier form, kept for comparison. Its last launcher starts 4.95 s in,
#     which alone is most of the baseline (about 6 s), so it measures the spacing more than the school.
#
#   bash bench/school.sh [school.sh options, e.g. --launchers 50 --rounds 5]
set -euo pipefail
cd "$(dirname "$0")/.."

program=$(mktemp -d /tmp/school-program-XXXXXX)
trap 'rm -rf "$program"' EXIT
dotnet publish src/Launcher.Desktop/Launcher.Desktop.csproj -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true --nologo -v q -o "$program" >&2
bash tests/school/school.sh --launchers 100 --rooms 4 --rate 20mbit --rounds 3 --stagger-ms 0,50 --program "$program" "$@"
