#!/usr/bin/env bash
# Usage: deploy/try-cluster.sh PORT
# The whole arrangement on loopback, for a try-out: a throwaway PostgreSQL cluster (reached by a
# Unix socket only), two server instances on one database, one content root with the demo
# catalogue and one outbox, and nginx in front on http://127.0.0.1:PORT. Runs until interrupted;
# Ctrl+C or SIGTERM stops everything it started and deletes the throwaway folder. When something
# fails (the port is taken, an instance dies) it stops the rest, keeps the folder with the logs
# that say why, and exits 1.
set -euo pipefail
port="${1:?usage: deploy/try-cluster.sh PORT}"
cluster_root="$(cd "$(dirname "$0")/.." && pwd)"
source "$cluster_root/deploy/lib/cluster.sh"
cluster_need

work="$(mktemp -d /tmp/varesh-cluster-XXXXXX)"
finish() {
  trap - INT TERM EXIT
  if [ "$1" -eq 0 ]; then
    cluster_stop
    echo "try-cluster: stopped"
  else
    cluster_stop keep
    echo "try-cluster: failed; the logs are in $work (instance*.log, nginx/error.log, db/log)" >&2
  fi
  exit "$1"
}
trap 'finish 0' INT TERM
trap 'finish $?' EXIT

cluster_postgres
dotnet build "$cluster_root/src/Varesh.Server" -c Release -v q -nologo >/dev/null
server="$cluster_root/src/Varesh.Server/bin/Release/net10.0/varesh-server"
mkdir -p "$work/content" "$work/outbox"
# One key for the instances, so a code asked for again through another instance is the same code.
export Varesh__Accounts__CodeKey="$(head -c 32 /dev/urandom | base64)"
origins=()
for n in 1 2; do
  cluster_instance "instance$n" -- --database "$database" --content-root "$work/content" --outbox "$work/outbox" \
    --public-origin "http://127.0.0.1:$port" --trusted-proxy 127.0.0.1
  origins+=("$origin")
  echo "try-cluster: instance $n on $origin"
done
cluster_nginx "$port" "$work/content" "${origins[@]}"
echo "try-cluster: nginx on http://127.0.0.1:$port (the app: --server http://127.0.0.1:$port); mail in $work/outbox; Ctrl+C stops everything"
wait -n "${cluster_pids[@]}" || true
echo "try-cluster: an instance ended; stopping" >&2
finish 1
