#!/usr/bin/env bash
# Builds everything and the sample content, starts a local content server on a free port, and runs
# the launcher from a packaged 1.0.0 with a fresh data folder (under a virtual display when there
# is none); the server stops when the launcher exits. The launcher plays the opening video, asks for
# consent, updates to the served 1.0.1 and hands over to the sample game.
#
# Options:
#   --keep-data                       keep the data folder of the last run (a second start)
#   --platform android|ios|desktop    the platform kind the launcher behaves as (default desktop)
#   --offer-app VERSION               the server offers a newer application VERSION; on desktop
#                                     the run then starts from a published install root
#                                     (build/run/app) with the new product on the server, so
#                                     taking the update starts the real update tool at quit
#                                     (with --auto-accept the update is taken unattended too)
#   --content-version V               the content version the server offers (default 1.0.1)
#   --auto-accept                     accept both agreement panels (unattended runs, screenshots)
#   --debug-tools                     a development build: F1 opens the game's log console, F2 the
#                                     control gallery (off in what children get)
#   --frames N --screenshot PATH      quit after N frames and save the last one
# Anything else (e.g. --gallery, --show STATE) goes to the launcher as it is.
set -euo pipefail
cd "$(dirname "$0")/.."

keep_data=0
platform=desktop
offer_app=""
content_version=1.0.1
debug_tools=()
launcher_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --keep-data) keep_data=1 ;;
    --platform) platform="${2:?--platform needs android, ios or desktop}"; shift ;;
    --offer-app) offer_app="${2:?--offer-app needs a version}"; shift ;;
    --content-version) content_version="${2:?--content-version needs a version}"; shift ;;
    --debug-tools) debug_tools=(--debug-tools) ;;
    *) launcher_args+=("$1") ;;
  esac
  shift
done
case "$platform" in android|ios|desktop) ;; *) echo "run: --platform must be android, ios or desktop" >&2; exit 2 ;; esac

bash scripts/setup.sh
dotnet build Launcher.slnx -c Release --nologo -v q -warnaserror

bin=bin/Release/net10.0
builder=tools/ContentBuilder/$bin/ContentBuilder.dll
game=samples/Game/$bin/Assembly-CSharp.dll
run=build/run
package=$run/EduLauncher_Data/StreamingAssets
server_tree=build/content/server
mkdir -p "$run"

# The sample's signing keys live in build/keys, outside both content trees; made once.
dotnet "$builder" keygen --out build/keys
# A fresh start gets a fresh repository (each run may offer another application version under the
# same release number); a second start keeps it, as it keeps the trust the launcher stored.
if [ "$keep_data" -eq 0 ]; then
  rm -rf "$server_tree" "$run/data" "$run/data.trust"
fi
server_app=${offer_app:-1.0.0}
dotnet "$builder" build --content content --version "$content_version" --server "$server_tree" --keys build/keys \
  --game "$game" --app-version "$server_app" --quiet

# The content server on a free port; its first line names the address.
server_log=$run/content-server.log
dotnet tools/ContentServer/$bin/ContentServer.dll --root "$server_tree" --port 0 >"$server_log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true' EXIT
url=""
for _ in $(seq 1 200); do
  url=$(sed -n 's/^listening on \(http:\/\/127\.0\.0\.1:[0-9]*\/\).*/\1/p' "$server_log" | head -n 1)
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$server_log" >&2; echo "run: the content server did not start" >&2; exit 1; }
  sleep 0.1
done
[ -n "$url" ] || { echo "run: the content server did not answer in time" >&2; exit 1; }
echo "run: content server $url serving $server_tree"

# The packaged 1.0.0, whose server root file points at that server. The panel preview's copy too.
dotnet "$builder" build --content content --version 1.0.0 --package "$package" --keys build/keys \
  --game "$game" --app-version 1.0.0 --server-url "$url" --quiet ${debug_tools[@]+"${debug_tools[@]}"}
dotnet "$builder" build --content content --version 1.0.0 --package build/content/package --keys build/keys \
  --game "$game" --app-version 1.0.0 --server-url "$url" --quiet ${debug_tools[@]+"${debug_tools[@]}"}

# A desktop application update needs a real install root and the new product on the server: the
# launcher's build output with the packaged 1.0.0 as the install root, the same program with a
# package of the offered version as the server's product, both with the update tool beside them.
app_root=""
if [ -n "$offer_app" ] && [ "$platform" = desktop ]; then
  app_root=$(pwd)/$run/app
  rm -rf "$app_root" "$run/app-package"
  dotnet "$builder" build --content content --version 1.0.1 --package "$run/app-package" --keys build/keys \
    --game "$game" --app-version "$offer_app" --server-url "$url" --quiet
  rm -rf "$server_tree/app/glyphwell"
  dotnet "$builder" publish --program src/Launcher.Desktop/$bin --start-file EduLauncher --package "$package" \
    --tool tools/UpdateTool/$bin --root "$app_root"
  dotnet "$builder" publish --program src/Launcher.Desktop/$bin --start-file EduLauncher --package "$run/app-package" \
    --tool tools/UpdateTool/$bin --server "$server_tree" --keys build/keys --app-version "$offer_app"
fi

data=$run/data
if [ "$keep_data" -eq 0 ]; then
  rm -rf "$data" "$data-channel"
fi
mkdir -p "$data"

run_display=()
if [ -z "${DISPLAY:-}" ]; then
  echo "run: no display; running under Xvfb"
  # -noreset: a window opened while the server resets after the last one closed would be refused.
  run_display=(xvfb-run -a -s "-noreset -screen 0 1920x1080x24")
fi
status=0
if [ -z "$app_root" ]; then
  "${run_display[@]}" dotnet src/Launcher.Desktop/$bin/EduLauncher.dll \
    --package "$package" --data "$data" --platform "$platform" ${launcher_args[@]+"${launcher_args[@]}"} || status=$?
  exit "$status"
fi

# The installed product itself, then (same display, server still up) the update tool it starts at
# quit: wait for the tool to release the install root and show what it left. The product the tool
# starts again keeps its data below build/run too (XDG_DATA_HOME), never the user's own folder.
export XDG_DATA_HOME
XDG_DATA_HOME=$(pwd)/$run/xdg
for a in ${launcher_args[@]+"${launcher_args[@]}"}; do
  [ "$a" = --auto-accept ] && launcher_args+=(--auto-update) && break
done
"${run_display[@]}" bash -c '
  root=$1; shift
  status=0
  "$root/Vellumar" "$@" || status=$?
  [ -f "$root/updateDataTemp.bytes" ] || { echo "run: no application update was prepared"; exit "$status"; }
  echo "run: the launcher prepared an application update; waiting for the update tool"
  # The tool holds this lock while it works: wait until it has taken it (or is already done), then for its release.
  lock=$root/updateJournal.bytes.lock
  for _ in $(seq 1 100); do
    [ -f "$root/updateDataTemp.bytes" ] || break
    if [ -e "$lock" ] && ! flock -n "$lock" true; then
      flock -w 300 "$lock" true || echo "run: the update tool did not finish in time" >&2
      break
    fi
    sleep 0.1
  done
  if [ -f "$root/updateDataTemp.bytes" ]; then
    echo "run: the update tool did not finish the update (see its lines above)" >&2
    exit 1
  fi
  echo "run: the install root now holds application $(cut -d"|" -f1 "$root/EduLauncher_Data/StreamingAssets/aot_zhujiemian/app_version.bytes")"
  exit "$status"
' run "$app_root" --package "$app_root/EduLauncher_Data/StreamingAssets" --data "$(pwd)/$data" --platform "$platform" \
  ${launcher_args[@]+"${launcher_args[@]}"} || status=$?
exit "$status"
