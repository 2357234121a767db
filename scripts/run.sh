#!/usr/bin/env bash
# Runs the app against a local demo content server: builds what changed, starts the server on
# loopback port 5080, or on one it picks itself when 5080 is taken (VARESH_DEMO_PORT pins one),
# with its own demo data directory, opens the app's window connected to that server only, and
# stops the server when the window closes. Extra arguments go to the app (--data-dir, --script).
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
server=""
trap '[ -z "$server" ] || { kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }' EXIT

# Starts the server on port $1 and waits for its ready line, which names the port it bound;
# the app talks to that origin only. Fails with the server's own message in $server_errors.
start_server() {
  dotnet "$server_dll" --urls "http://127.0.0.1:$1" --data-dir "$server_data" >"$server_log" 2>"$server_errors" &
  server=$!
  for _ in $(seq 1 300); do
    ready="$(grep -m1 '^varesh-server: listening on ' "$server_log" || true)"
    [ -n "$ready" ] && return 0
    if ! kill -0 "$server" 2>/dev/null; then wait "$server" 2>/dev/null || true; server=""; return 1; fi
    sleep 0.05
  done
  echo "varesh-server: no ready line within 15 s" >"$server_errors"
  return 1
}

# 5080 first, the port the shipped catalogue's addresses name, so stored records stay good
# from run to run; when another program holds it, a port the server picks itself. Binding is
# the check, so nothing can take the port in between. VARESH_DEMO_PORT pins one port.
ports=("${VARESH_DEMO_PORT:-5080}")
[ -n "${VARESH_DEMO_PORT:-}" ] || ports+=(0)
ready=""
for port in "${ports[@]}"; do
  start_server "$port" && break
  if [ "$port" != 0 ] && [ -z "${VARESH_DEMO_PORT:-}" ] && grep -q 'address already in use' "$server_errors"; then
    echo "run.sh: port $port is taken; the server picks a free one" >&2
    continue
  fi
  cat "$server_errors" >&2
  echo "run.sh: the content server did not start (its log: $server_log)" >&2
  exit 1
done
origin="${ready#varesh-server: listening on }"
origin="${origin%%;*}"
echo "$ready"
echo "run.sh: server log $server_log"

dotnet "$app" --server "$origin" "$@"
