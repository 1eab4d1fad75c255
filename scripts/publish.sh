#!/usr/bin/env bash
# Publishes the desktop product: a desktop install root of application 1.0.0 and the content
# server tree that offers 1.0.1 to it, then checks the server tree against the installed package.
#
#   build/publish/install/                         the install root R
#     Vellumar                                     the program (Vellumar.exe on Windows)
#     EduLauncher_Data/StreamingAssets/            the packaged data folder (content 1.0.0)
#     UpdateTool/                                  the update tool and its version list
#     versions.bytes                               the product's version list
#   build/publish/server/                          the content server tree (content 1.0.1)
#     app/glyphwell/                               the 1.0.1 product, its tool, both lists, the signed index
#
# Options:
#   --server-url URL    the content server root the packages name (default http://127.0.0.1:8080/)
#   --out DIR           where to write (default build/publish)
#   --no-verify         skip the release check
set -euo pipefail
cd "$(dirname "$0")/.."

url="http://127.0.0.1:8080/"
out=build/publish
verify=1
while [ $# -gt 0 ]; do
  case "$1" in
    --server-url) url="${2:?--server-url needs an address}"; shift ;;
    --out) out="${2:?--out needs a folder}"; shift ;;
    --no-verify) verify=0 ;;
    *) echo "publish: unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
case "$url" in */) ;; *) url="$url/" ;; esac

bash scripts/setup.sh
dotnet build Launcher.slnx -c Release --nologo -v q -warnaserror

bin=bin/Release/net10.0
builder="dotnet tools/ContentBuilder/$bin/ContentBuilder.dll"
game=samples/Game/$bin/Assembly-CSharp.dll
rm -rf "$out"
mkdir -p "$out"

# The programs, framework-dependent.
# Compiled ahead (ReadyToRun) for this machine's kind: a start spends less time in the JIT.
dotnet publish src/Launcher.Desktop/Launcher.Desktop.csproj -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true --nologo -v q -o "$out/program"
dotnet publish tools/UpdateTool/UpdateTool.csproj -c Release --nologo -v q -o "$out/tool"

# Content: the installed 1.0.0 package, and 1.0.1 as the server tree and as the new product's package.
$builder keygen --out build/keys
key=build/keys/release.key
$builder build --content content --version 1.0.0 --app-version 1.0.0 --package "$out/package-1.0.0" \
  --server-url "$url" --sign-key "$key" --game "$game" --quiet
$builder build --content content --version 1.0.1 --app-version 1.0.1 --package "$out/package-1.0.1" --server "$out/server" \
  --server-url "$url" --sign-key "$key" --game "$game" --quiet

# The install root of 1.0.0, and the 1.0.1 product on the server.
$builder publish --program "$out/program" --start-file EduLauncher --package "$out/package-1.0.0" --tool "$out/tool" \
  --root "$out/install"
$builder publish --program "$out/program" --start-file EduLauncher --package "$out/package-1.0.1" --tool "$out/tool" \
  --server "$out/server" --sign-key "$key" --app-version 1.0.1

if [ "$verify" -eq 1 ]; then
  # The installed 1.0.0 (offered the new application, it keeps its own) and the new product's package
  # (it takes the content update), each booted against the server tree.
  for pkg in "$out/install/EduLauncher_Data/StreamingAssets" "$out/package-1.0.1"; do
    report="$out/verify-$(basename "$(dirname "$pkg")")-$(basename "$pkg").txt"
    dotnet tools/ReleaseCheck/$bin/ReleaseCheck.dll --server "$out/server" --package "$pkg" > "$report" \
      || { cat "$report" >&2; echo "publish: the release check failed for $pkg" >&2; exit 1; }
    echo "publish: $pkg: $(tail -n 1 "$report") (report in $report)"
  done
fi
echo "publish: install root $out/install, server tree $out/server"
