#!/usr/bin/env bash
# Usage: deploy/try-cluster.sh PORT
# The whole arrangement on loopback, for a try-out: a throwaway PostgreSQL cluster (reached by a
# Unix socket only), two server instances on one database and one content root with the demo
# catalogue, and nginx in front on http://127.0.0.1:PORT. Runs until interrupted; Ctrl+C or
# SIGTERM stops everything it started and deletes the throwaway folder.
set -euo pipefail
port="${1:?usage: deploy/try-cluster.sh PORT}"
cluster_root="$(cd "$(dirname "$0")/.." && pwd)"
source "$cluster_root/deploy/lib/cluster.sh"
cluster_need

work="$(mktemp -d /tmp/varesh-cluster-XXXXXX)"
stop() { trap - INT TERM EXIT; cluster_stop; echo "try-cluster: stopped"; exit 0; }
trap stop INT TERM EXIT

cluster_postgres
dotnet build "$cluster_root/src/Varesh.Server" -c Release -v q -nologo >/dev/null
server="$cluster_root/src/Varesh.Server/bin/Release/net10.0/varesh-server"
mkdir -p "$work/content"
origins=()
for n in 1 2; do
  cluster_instance "instance$n" -- --database "$database" --content-root "$work/content" \
    --public-origin "http://127.0.0.1:$port" --trusted-proxy 127.0.0.1
  origins+=("$origin")
  echo "try-cluster: instance $n on $origin"
done
cluster_nginx "$port" "$work/content" "${origins[@]}"
echo "try-cluster: nginx on http://127.0.0.1:$port (the app: --server http://127.0.0.1:$port); Ctrl+C stops everything"
wait -n "${cluster_pids[@]}" || true
echo "try-cluster: an instance ended; stopping" >&2
