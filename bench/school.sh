#!/usr/bin/env bash
# The school benchmark, run by hand as root: 100 launchers in 4 classrooms behind the school cache
# on a 20 Mbit/s uplink, three rounds (each the fleet on a cold cache, then one start on the warm
# cache), printing min/median/max of origin egress / one copy (goal <= 1.1) and of the time until
# all were done / (one copy's time on the uplink + 2 single starts) (goal <= 1).
exec bash "$(dirname "$0")/../tests/school/school.sh" --launchers 100 --rooms 4 --rate 20mbit --rounds 3 "$@"
