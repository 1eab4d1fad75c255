#!/usr/bin/env bash
# The TUF conformance suite's whole run time against tools/TufClient (A) beside tuf-js 4.1.0
# through `run.sh --reference` (B), interleaved A B A B ..., then where one client start goes:
# the bare start of each client, and one refresh plus download of the suite's sigstore static
# repository (12 root versions) from a loopback server, each also interleaved; the same for the
# plain build run through `dotnet` (JIT, no ReadyToRun) to show what the publish settings buy.
#   bench/tuf-suite.sh [PAIRS]        (default 3 pairs; each suite run takes about 90 s; 0: start-up only)
set -euo pipefail
cd "$(dirname "$0")/.."
pairs="${1:-3}"
suite="${TUF_CONFORMANCE:-$PWD/../shared/tuf-conformance}"
[ -x "$suite/run.sh" ] || { echo "tuf-suite: the suite is not at $suite" >&2; exit 1; }
client="$(bash scripts/publish-tufclient.sh)"
dotnet build tools/TufClient -c Release --nologo -v q >/dev/null
jit="dotnet $PWD/tools/TufClient/bin/Release/net10.0/TufClient.dll"
work="$(mktemp -d)"
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# tuf-js for the start-up comparison, installed once (the suite's own --reference installs its own).
(cd "$work" && npm install --no-audit --no-fund --silent tuf-js@4.1.0 >/dev/null)
tufjs="node $suite/clients/tufjs_client.js"

now() { date +%s.%N; }
stats() { # label, then seconds...
  local label="$1"; shift
  printf '%s\n' "$@" | sort -g | awk -v l="$label" '{a[NR]=$1} END {printf "%-34s min %8.3f  median %8.3f  max %8.3f  (n=%d)\n", l, a[1], (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2), a[NR], NR}'
}
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# --- 1. The whole suite, interleaved ---------------------------------------------------------
a=(); b=()
for i in $(seq "$pairs"); do
  t0=$(now); "$suite/run.sh" "$client" >"$work/a.log" 2>&1 || true; t1=$(now)
  a+=("$(echo "$t1 - $t0" | bc)")
  echo "pair $i: TufClient $(tail -1 "$work/a.log" | tr -d '=')" >&2
  t0=$(now); "$suite/run.sh" --reference >"$work/b.log" 2>&1 || true; t1=$(now)
  b+=("$(echo "$t1 - $t0" | bc)")
  echo "pair $i: tuf-js    $(tail -1 "$work/b.log" | tr -d '=')" >&2
done
if [ "$pairs" -gt 0 ]; then
  echo "Whole conformance suite (s):"
  stats "A tools/TufClient" "${a[@]}"
  stats "B tuf-js 4.1.0 (run.sh --reference)" "${b[@]}"
  echo "ratio A/B (median): $(echo "scale=3; $(median "${a[@]}") / $(median "${b[@]}")" | bc)"
fi

# --- 2. Where a start goes --------------------------------------------------------------------
static="$suite/suite/tuf_conformance/static_data/sigstore-root-signing"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
python3 -m http.server "$port" --bind 127.0.0.1 --directory "$static" >/dev/null 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/initial_root.json" >/dev/null 2>&1 && break; sleep 0.1; done
fake="$(cat "$static/faketime")"
target="$(cat "$static/targetpath")"
one_run() { # command words...: init, refresh and download of the static repository, in fresh folders
  local d; d="$(mktemp -d -p "$work")"; mkdir -p "$d/m" "$d/t"
  "$@" --metadata-dir "$d/m" init "$static/initial_root.json" >/dev/null 2>&1
  local t0 t1; t0=$(now)
  faketime "$fake" "$@" --metadata-url "http://127.0.0.1:$port/metadata" --metadata-dir "$d/m" --target-name "$target" \
    --target-base-url "http://127.0.0.1:$port/targets" --target-dir "$d/t" download >/dev/null 2>&1 || echo "download failed: $*" >&2
  t1=$(now); echo "$t1 - $t0" | bc
}
bare_run() { local t0 t1; t0=$(now); "$@" >/dev/null 2>&1 || true; t1=$(now); echo "$t1 - $t0" | bc; }
sa=(); sb=(); sj=(); da=(); db=(); dj=()
for i in $(seq 10); do
  sa+=("$(bare_run $client)"); sb+=("$(NODE_PATH="$work/node_modules" bare_run $tufjs)"); sj+=("$(bare_run $jit)")
  da+=("$(one_run $client)"); db+=("$(NODE_PATH="$work/node_modules" one_run $tufjs)"); dj+=("$(one_run $jit)")
done
echo "One start (s):"
stats "A bare start (usage error)" "${sa[@]}"
stats "A' bare start, JIT build" "${sj[@]}"
stats "B bare start (unknown command)" "${sb[@]}"
stats "A refresh + download, sigstore" "${da[@]}"
stats "A' refresh + download, JIT build" "${dj[@]}"
stats "B refresh + download, sigstore" "${db[@]}"
echo "ratio A/B refresh + download (median): $(echo "scale=3; $(median "${da[@]}") / $(median "${db[@]}")" | bc)"
