#!/usr/bin/env bash
# Peak resident memory of the app's start with the shipped catalogue, headless, against a demo
# content server seeded from the same content: a first run (installs the shipped catalogue, its
# thumbnails and packages) and a later run (in step with the server). Each run goes to its menu,
# waits until nothing is in flight, and quits; GNU time reports the peak.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Varesh.App -c Release -nologo -v quiet >/dev/null
dotnet build src/Varesh.Server -c Release -nologo -v quiet >/dev/null
app=src/Varesh.App/bin/Release/net10.0/varesh.dll
server_dll=src/Varesh.Server/bin/Release/net10.0/varesh-server.dll

work=$(mktemp -d)
dotnet "$server_dll" --urls http://127.0.0.1:0 --data-dir "$work/server" >"$work/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; rm -rf "$work"' EXIT
ready=""
for _ in $(seq 1 300); do
  ready="$(grep -m1 '^varesh-server: listening on ' "$work/server.log" || true)"
  [ -n "$ready" ] && break
  sleep 0.05
done
[ -n "$ready" ] || { echo "start-memory.sh: the content server did not start" >&2; exit 1; }
origin="${ready#varesh-server: listening on }"
origin="${origin%%;*}"

printf 'settle 20\nclick splashButton\nsettle 20\nexpect hidden loadingPanel\nquit\n' >"$work/start.script"
for run in first later; do
  /usr/bin/time -f "%M" -o "$work/peak" dotnet "$app" --headless --server "$origin" --data-dir "$work/app" --script "$work/start.script" >/dev/null 2>&1
  echo "$run run: peak resident memory $(( $(cat "$work/peak") / 1024 )) MiB"
done
