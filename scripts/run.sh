#!/usr/bin/env bash
# Runs the app against a local demo content server: builds, starts the server on a loopback
# port with its own demo data directory, opens the app's window, and stops the server when the
# window closes. Extra arguments go to the app (for instance --data-dir or --script).
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup-system.sh scripts/packages/run.list

port="${VARESH_DEMO_PORT:-5080}"
origin="http://127.0.0.1:$port"
server_data="${XDG_DATA_HOME:-$HOME/.local/share}/varesh-demo-server"

dotnet build Varesh.sln -c Release -nologo -v quiet
if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
  echo "run.sh: port $port is already in use; set VARESH_DEMO_PORT to another port" >&2
  exit 1
fi

dotnet src/Varesh.Server/bin/Release/net10.0/varesh-server.dll \
  --urls "$origin" --data-dir "$server_data" --public-origin "$origin" &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT

for _ in $(seq 1 100); do
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then break; fi
  if ! kill -0 "$server" 2>/dev/null; then echo "run.sh: the content server did not start" >&2; exit 1; fi
  sleep 0.1
done

dotnet src/Varesh.App/bin/Release/net10.0/varesh.dll --server "$origin" "$@"
