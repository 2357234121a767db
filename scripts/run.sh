#!/usr/bin/env bash
# Runs the app against a local demo content server: builds what changed, starts the server on a
# loopback port it picks itself (VARESH_DEMO_PORT pins one) with its own demo data directory,
# opens the app's window connected to that server only, and stops the server when the window
# closes. Extra arguments go to the app (for instance --data-dir or --script).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup-system.sh scripts/packages/run.list

app=src/Varesh.App/bin/Release/net10.0/varesh.dll
server_dll=src/Varesh.Server/bin/Release/net10.0/varesh-server.dll
server_data="${XDG_DATA_HOME:-$HOME/.local/share}/varesh-demo-server"
built=src/Varesh.App/bin/Release/run.sh-built

# A build that would change nothing still costs seconds, so it runs only when a source is newer
# than the last build this script made.
if [ ! -e "$built" ] || [ ! -e "$app" ] || [ ! -e "$server_dll" ] ||
  [ -n "$(find src content Directory.Build.props Directory.Packages.props global.json \
    \( -name bin -o -name obj \) -prune -o -newer "$built" -print -quit)" ]; then
  echo "run.sh: building the app and the content server" >&2
  for project in src/Varesh.App src/Varesh.Server; do
    # Quiet unless it fails: then the whole build output says why.
    if ! log="$(dotnet build "$project" -c Release -nologo -v quiet 2>&1)"; then echo "$log" >&2; exit 1; fi
  done
  touch "$built"
fi

mkdir -p "$server_data"
server_log="$server_data/server.log"
server_errors="$server_data/server.errors"
dotnet "$server_dll" --urls "http://127.0.0.1:${VARESH_DEMO_PORT:-0}" --data-dir "$server_data" \
  >"$server_log" 2>"$server_errors" &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT

# The server names the port it bound in its ready line; the app talks to that origin only.
ready=""
for _ in $(seq 1 300); do
  ready="$(grep -m1 '^varesh-server: listening on ' "$server_log" || true)"
  [ -n "$ready" ] && break
  if ! kill -0 "$server" 2>/dev/null; then
    cat "$server_errors" >&2
    echo "run.sh: the content server did not start (its log: $server_log)" >&2
    exit 1
  fi
  sleep 0.05
done
if [ -z "$ready" ]; then echo "run.sh: the content server did not start within 15 s (its log: $server_log)" >&2; exit 1; fi
origin="${ready#varesh-server: listening on }"
origin="${origin%%;*}"
echo "$ready"
echo "run.sh: server log $server_log"

dotnet "$app" --server "$origin" "$@"
