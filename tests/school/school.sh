#!/usr/bin/env bash
# A school in network namespaces: an origin with nginx serving a published release, a school
# whose caching nginx (proxy_cache, lock on, slice) sits behind an uplink shaped with tbf, and
# classrooms behind a bridge, each a namespace running headless launchers through tools/Fleet.
# Every namespace and process it starts is removed when it ends, also on failure or Ctrl-C.
#
#   bash tests/school/school.sh [--launchers N] [--rooms R] [--rate 20mbit] [--rounds K] [--max-copies X] [--tag NAME]
#                               [--stagger-ms 50[,0...]] [--program DIR]
#
# --stagger-ms: milliseconds between two launcher starts; with a list, each round runs one fleet per
# value (each on a fresh cold cache) against the same single start, and each is summed up on its own.
# --program: a published launcher folder (scripts/publish.sh's program/), run as its EduLauncher
# executable; without it the build's EduLauncher.dll runs through dotnet.
#
# Namespaces and links are named after the tag (default "s" and the shell's pid, at most 8
# characters), so several schools can run on one machine at once.
#
# Needs root, the built solution (dotnet build -c Release) and nginx. Prints per round the fleet's
# summary line, then "school: ..." lines with origin egress in copies of one launcher's download and
# the time until all were done against one copy's time on the uplink plus two single starts.
# Exit 0 when every round had all launchers handed over, no failed download and at most
# --max-copies copies from the origin; 77 when network namespaces are refused here (with why).
set -euo pipefail
cd "$(dirname "$0")/../.."

launchers=20 rooms=2 rate=20mbit rounds=1 max_copies=1.1 config=Release tag="s$$" staggers=50 program=""
while [ $# -gt 0 ]; do
  case "$1" in
    --launchers) launchers=$2; shift ;;
    --rooms) rooms=$2; shift ;;
    --rate) rate=$2; shift ;;
    --rounds) rounds=$2; shift ;;
    --max-copies) max_copies=$2; shift ;;
    --configuration) config=$2; shift ;;
    --tag) tag=$2; shift ;;
    --stagger-ms) staggers=$2; shift ;;
    --program) program=$2; shift ;;
    *) echo "school: unknown argument $1" >&2; exit 2 ;;
  esac
  shift
done

case "$staggers" in *[!0-9,]* | "" | ,* | *,) echo "school: --stagger-ms takes whole numbers separated by commas" >&2; exit 2 ;; esac
case "$tag" in *[!a-z0-9]* | "" | ?????????*) echo "school: --tag must be 1 to 8 lower-case letters or digits" >&2; exit 2 ;; esac
probe="${tag}-probe"
if ! why=$(ip netns add "$probe" 2>&1); then
  echo "school: SKIPPED: ip netns is refused here: $why"
  exit 77
fi
ip netns del "$probe"

bin=bin/$config/net10.0
builder=tools/ContentBuilder/$bin/ContentBuilder.dll
launcher=$(pwd)/src/Launcher.Desktop/$bin/EduLauncher.dll
fleet=tools/Fleet/$bin/Fleet.dll
game=samples/Game/$bin/Assembly-CSharp.dll
for f in "$builder" "$launcher" "$fleet" "$game"; do
  [ -f "$f" ] || { echo "school: $f is missing; run dotnet build Launcher.slnx -c $config first" >&2; exit 2; }
done
if [ -n "$program" ]; then
  launcher=$(cd "$program" && pwd)/EduLauncher
  [ -x "$launcher" ] || { echo "school: $launcher is missing or not executable" >&2; exit 2; }
fi
nginx=$(command -v nginx || echo /usr/sbin/nginx)

work=$(mktemp -d /tmp/school-XXXXXX)
namespaces=()
pids=()
cleanup() {
  local status=$?
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  for ns in "${namespaces[@]}"; do
    # Anything still running inside goes with its namespace.
    for pid in $(ip netns pids "$ns" 2>/dev/null); do kill -9 "$pid" 2>/dev/null || true; done
    ip netns del "$ns" 2>/dev/null || true
  done
  rm -rf "$work"
  exit $status
}
trap cleanup EXIT
trap 'exit 130' INT TERM

ns() { namespaces+=("$1"); ip netns add "$1"; ip -n "$1" link set lo up; }
origin="${tag}-origin" school="${tag}-school"
ns "$origin"
ns "$school"

# The uplink: origin 10.16.1.1, school 10.16.1.2, shaped both ways to the school's line rate.
ip link add "${tag}o" type veth peer name "${tag}s"
ip link set "${tag}o" netns "$origin"
ip link set "${tag}s" netns "$school"
ip -n "$origin" addr add 10.16.1.1/24 dev "${tag}o"
ip -n "$school" addr add 10.16.1.2/24 dev "${tag}s"
ip -n "$origin" link set "${tag}o" up
ip -n "$school" link set "${tag}s" up
ip netns exec "$origin" tc qdisc add dev "${tag}o" root tbf rate "$rate" burst 64kb latency 400ms
ip netns exec "$school" tc qdisc add dev "${tag}s" root tbf rate "$rate" burst 64kb latency 400ms

# The classroom network: a bridge in the school (10.16.2.1) and one namespace per room behind it.
ip -n "$school" link add br0 type bridge
ip -n "$school" addr add 10.16.2.1/24 dev br0
ip -n "$school" link set br0 up
prefixes=""
for r in $(seq 1 "$rooms"); do
  room="${tag}-room$r"
  ns "$room"
  ip link add "${tag}r$r" type veth peer name "${tag}b$r"
  ip link set "${tag}r$r" netns "$room"
  ip link set "${tag}b$r" netns "$school"
  ip -n "$room" addr add "10.16.2.$((10 + r))/24" dev "${tag}r$r"
  ip -n "$room" link set "${tag}r$r" up
  ip -n "$school" link set "${tag}b$r" master br0
  ip -n "$school" link set "${tag}b$r" up
  prefixes="${prefixes}ip netns exec $room;"
done

# The release: a packaged 1.0.0 and the published 1.0.1.
dotnet "$builder" keygen --out "$work/keys" >/dev/null
dotnet "$builder" build --content content --version 1.0.1 --server "$work/server" --keys "$work/keys" \
  --game "$game" --app-version 1.0.0 --quiet >/dev/null
dotnet "$builder" build --content content --version 1.0.0 --package "$work/app/StreamingAssets" --keys "$work/keys" \
  --game "$game" --app-version 1.0.0 --server-url http://10.16.2.1:8080/ --quiet >/dev/null

common="daemon off; master_process on; worker_processes 1; user root;
events { worker_connections 1024; }"
temps() { echo "client_body_temp_path $1/body; proxy_temp_path $1/proxy; fastcgi_temp_path $1/fcgi; uwsgi_temp_path $1/uwsgi; scgi_temp_path $1/scgi;"; }
mkdir -p "$work/origin" "$work/school"
cat > "$work/origin/nginx.conf" <<CONF
$common
pid $work/origin/nginx.pid;
error_log $work/origin/error.log warn;
http {
  access_log $work/origin/access.log;
  $(temps "$work/origin")
  default_type application/octet-stream;
  server {
    listen 10.16.1.1:80;
    root $work/server;
    autoindex off;
    location / { try_files \$uri =404; etag on; add_header Cache-Control "no-cache" always; }
    max_ranges 1;
    sendfile on;
  }
}
CONF

# The school cache as docs/releasing.md gives it.
school_cache() {
  sed -e "s#@CACHE@#$work/school/cache#" -e "s#@ORIGIN@#http://10.16.1.1#" -e "s#@LISTEN@#10.16.2.1:8080#" tests/school/school-cache.conf
}
cat > "$work/school/nginx.conf" <<CONF
$common
pid $work/school/nginx.pid;
error_log $work/school/error.log warn;
http {
  access_log $work/school/access.log;
  $(temps "$work/school")
  $(school_cache)
}
CONF

start_nginx() { # namespace, folder
  ip netns exec "$1" "$nginx" -p "$2" -c "$2/nginx.conf" -e "$2/error.log" &
  pids+=($!)
}
wait_port() { # namespace, address, port
  for _ in $(seq 1 100); do
    ip netns exec "$1" bash -c "exec 3<>/dev/tcp/$2/$3" 2>/dev/null && return 0
    sleep 0.1
  done
  echo "school: nothing listens on $2:$3" >&2; exit 1
}
start_nginx "$origin" "$work/origin"
wait_port "$origin" 10.16.1.1 80

status=0
IFS=, read -r -a stagger_list <<< "$staggers"
declare -A ratios_copies ratios_time
fresh_cache() {
  if [ -f "$work/school/nginx.pid" ]; then kill "$(cat "$work/school/nginx.pid")" 2>/dev/null || true; sleep 0.5; fi
  rm -rf "$work/school/cache"; mkdir -p "$work/school/cache"
  start_nginx "$school" "$work/school"
  wait_port "${tag}-room1" 10.16.2.1 8080
}
for round in $(seq 1 "$rounds"); do
  first_room="${tag}-room1"
  declare -A copy_of origin_of wall_of
  for stagger in "${stagger_list[@]}"; do
    # A: the whole school (a fresh, empty cache for each fleet).
    fresh_cache
    if ! dotnet "$fleet" --launcher "$launcher" --package "$work/app/StreamingAssets" --work "$work/fleet" --count "$launchers" \
        --stagger-ms "$stagger" --server http://10.16.2.1:8080/ --access-log "$work/origin/access.log" --no-video --time-limit 240 \
        --command-prefix "$prefixes" --summary "$work/summary.txt" > "$work/fleet.txt"; then
      status=1
    fi
    summary=$(cat "$work/summary.txt" 2>/dev/null || tail -n 1 "$work/fleet.txt")
    echo "round $round, stagger $stagger ms: $summary"
    copy_of[$stagger]=$(python3 - "$work/fleet" <<'PY'
import json, os, sys, statistics
rows = []
for d in os.listdir(sys.argv[1]):
    p = os.path.join(sys.argv[1], d, "report.json")
    if os.path.exists(p):
        rows.append(json.load(open(p))["bytesReceived"])
print(int(statistics.median(rows)) if rows else 0)
PY
)
    origin_of[$stagger]=$(echo "$summary" | sed -n 's/.*origin \([0-9]*\) requests \([0-9]*\) bytes.*/\2/p')
    wall_of[$stagger]=$(echo "$summary" | sed -n 's/.*all ended in \([0-9]*\) ms.*/\1/p')
    echo "$summary" | grep -q "(all done)" || status=1
    echo "$summary" | grep -q "failed downloads 0;" || status=1
  done

  # B: one start alone on the warm cache, the baseline's start part (the same for every stagger).
  rm -rf "$work/single"
  dotnet "$fleet" --launcher "$launcher" --package "$work/app/StreamingAssets" --work "$work/single" --count 1 \
    --server http://10.16.2.1:8080/ --no-video --time-limit 120 --command-prefix "ip netns exec $first_room" --summary "$work/single.txt" > /dev/null || status=1
  single_ms=$(sed -n 's/.*all ended in \([0-9]*\) ms.*/\1/p' "$work/single.txt")
  for stagger in "${stagger_list[@]}"; do
    copy=${copy_of[$stagger]} origin_bytes=${origin_of[$stagger]} wall_ms=${wall_of[$stagger]}
    read -r copies ratio <<< "$(python3 -c "
copy=$copy; origin=$origin_bytes; wall=$wall_ms; single=$single_ms
rate='$rate'; bits=float(rate[:-4])*(1e6 if rate.endswith('mbit') else 1e3 if rate.endswith('kbit') else 1)
transfer=copy*8/bits*1000
print(f'{origin/copy:.3f} {wall/(transfer+2*single):.3f}')")"
    echo "round $round, stagger $stagger ms: origin egress $origin_bytes bytes = $copies copies of one launcher's $copy; all done in $wall_ms ms against one copy on the uplink + 2 single starts ($single_ms ms each): ratio $ratio"
    ratios_copies[$stagger]+="$copies "; ratios_time[$stagger]+="$ratio "
    python3 -c "import sys; sys.exit(0 if $copies <= $max_copies else 1)" || { echo "school: origin sent $copies copies, more than $max_copies" >&2; status=1; }
  done
  unset copy_of origin_of wall_of
done

for stagger in "${stagger_list[@]}"; do
python3 - "$stagger" "${ratios_copies[$stagger]}" "${ratios_time[$stagger]}" <<'PY'
import sys, statistics
for name, goal, values in (("origin egress / one copy", 1.1, sys.argv[2]), ("all done / (uplink copy + 2 single starts)", 1.0, sys.argv[3])):
    v = sorted(float(x) for x in values.split())
    print(f"school: {name}: min {v[0]:.2f} / median {statistics.median(v):.2f} / max {v[-1]:.2f} over {len(v)} rounds ({'meets' if statistics.median(v) <= goal else 'misses'} goal {goal}), starts {sys.argv[1]} ms apart")
PY
done
exit $status
