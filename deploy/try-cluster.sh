#!/usr/bin/env bash
# Usage: deploy/try-cluster.sh PORT
# The whole arrangement on loopback, for a try-out: a throwaway PostgreSQL cluster (reached by a
# Unix socket only), two server instances on one database and one content root with the demo
# catalogue, and nginx in front on http://127.0.0.1:PORT. Runs until interrupted; Ctrl+C or
# SIGTERM stops everything it started and deletes the throwaway folder.
set -euo pipefail
port="${1:?usage: deploy/try-cluster.sh PORT}"
cd "$(dirname "$0")/.."
root="$(pwd)"

for tool in nginx; do command -v "$tool" >/dev/null || { echo "try-cluster: $tool is missing (apt-get install nginx-light)" >&2; exit 1; }; done
pgbin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
[ -x "$pgbin/initdb" ] || { echo "try-cluster: PostgreSQL is missing (apt-get install postgresql)" >&2; exit 1; }

work="$(mktemp -d /tmp/varesh-cluster-XXXXXX)"
chmod 755 "$work"
pids=()
stop() {
  trap - INT TERM EXIT
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  [ -f "$work/nginx/nginx.pid" ] && kill "$(cat "$work/nginx/nginx.pid")" 2>/dev/null || true
  as_postgres "$pgbin/pg_ctl" -D "$work/db/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$work"
  echo "try-cluster: stopped"
  exit 0
}
trap stop INT TERM EXIT

# The database server refuses to run as root: as root, it runs as the postgres user.
as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
mkdir -p "$work/db"
[ "$(id -u)" -eq 0 ] && chown postgres "$work/db"
as_postgres "$pgbin/initdb" -D "$work/db/data" -A trust -U postgres -E UTF8 >/dev/null
as_postgres "$pgbin/pg_ctl" -D "$work/db/data" -l "$work/db/log" -w -o "-k $work/db -c listen_addresses=''" start >/dev/null
as_postgres "$pgbin/createdb" -h "$work/db" -U postgres varesh
database="Host=$work/db;Database=varesh;Username=postgres"

dotnet build "$root/src/Varesh.Server" -c Release -v q -nologo >/dev/null
server="$root/src/Varesh.Server/bin/Release/net10.0/varesh-server"
mkdir -p "$work/content"
upstreams=""
for n in 1 2; do
  mkdir -p "$work/instance$n"
  # Port 0: each instance binds a free port and says which on its first line.
  "$server" --urls http://127.0.0.1:0 --data-dir "$work/instance$n" --database "$database" \
    --content-root "$work/content" --public-origin "http://127.0.0.1:$port" --trusted-proxy 127.0.0.1 \
    > "$work/instance$n.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do grep -q "listening on" "$work/instance$n.log" && break; kill -0 "${pids[-1]}" 2>/dev/null || break; sleep 0.1; done
  origin="$(grep -o 'listening on http://[^;]*' "$work/instance$n.log" | head -1 | cut -d' ' -f3)"
  [ -n "$origin" ] || { echo "try-cluster: instance $n did not start:" >&2; cat "$work/instance$n.log" >&2; exit 1; }
  upstreams+="server ${origin#http://} max_fails=1 fail_timeout=2s; "
  echo "try-cluster: instance $n on $origin"
done

mkdir -p "$work/nginx"
sed -e "s|@UPSTREAMS@|$upstreams|" -e "s|@LISTEN@|127.0.0.1:$port|" -e "s|@SERVER_NAME@|localhost|" -e "s|@CONTENT_ROOT@|$work/content|" \
  deploy/nginx/varesh.conf.template > "$work/nginx/varesh.conf"
cat > "$work/nginx/nginx.conf" <<EOF
worker_processes 2;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 1024; }
http {
  access_log off;
  types { image/png png; application/zip mdlpak; }
  default_type application/octet-stream;
  client_body_temp_path $work/nginx/body; proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi; uwsgi_temp_path $work/nginx/uwsgi; scgi_temp_path $work/nginx/scgi;
  include $work/nginx/varesh.conf;
}
EOF
nginx -c "$work/nginx/nginx.conf" -p "$work/nginx"
echo "try-cluster: nginx on http://127.0.0.1:$port (the app: --server http://127.0.0.1:$port); Ctrl+C stops everything"
wait -n "${pids[@]}" || true
echo "try-cluster: an instance ended; stopping" >&2
