#!/usr/bin/env bash
# Publishes tools/TufClient for this machine (framework-dependent, ReadyToRun) into
# build/tufclient/ and prints the program's path.
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
out="$PWD/build/tufclient"
args=(tools/TufClient/TufClient.csproj -c Release --nologo -v q -o "$out" --self-contained false)
if [ -n "$rid" ]; then args+=(-r "$rid"); else args+=(-p:PublishReadyToRun=false); fi
dotnet publish "${args[@]}" >&2
echo "$out/TufClient"
