# Shell functions for a throwaway arrangement on loopback: PostgreSQL on a Unix socket, server
# instances, nginx in front. Sourced by deploy/try-cluster.sh and bench/server/cluster.sh.
# Everything lives in $work; cluster_stop ends what was started and deletes it.

cluster_pids=()

# The database server refuses to run as root: as root, it runs as the postgres user.
cluster_as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

cluster_need() {
  command -v nginx >/dev/null || { echo "nginx is missing (apt-get install nginx-light)" >&2; return 1; }
  pgbin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
  [ -x "$pgbin/initdb" ] || { echo "PostgreSQL is missing (apt-get install postgresql)" >&2; return 1; }
}

# cluster_postgres: a database "varesh" in $work/db; sets $database to its connection string.
cluster_postgres() {
  chmod 755 "$work"
  mkdir -p "$work/db"
  [ "$(id -u)" -eq 0 ] && chown postgres "$work/db"
  cluster_as_postgres "$pgbin/initdb" -D "$work/db/data" -A trust -U postgres -E UTF8 >/dev/null
  cluster_as_postgres "$pgbin/pg_ctl" -D "$work/db/data" -l "$work/db/log" -w -o "-k $work/db -c listen_addresses='' -c max_connections=300" start >/dev/null
  cluster_as_postgres "$pgbin/createdb" -h "$work/db" -U postgres varesh
  database="Host=$work/db;Database=varesh;Username=postgres"
}

# cluster_instance NAME [COMMAND PREFIX...] -- [SERVER ARGS...]: starts one instance on a free port
# of its own choosing; sets $origin to where it listens.
cluster_instance() {
  local name="$1"; shift
  local prefix=()
  while [ "$#" -gt 0 ] && [ "$1" != "--" ]; do prefix+=("$1"); shift; done
  shift
  mkdir -p "$work/$name"
  # A session of its own, as a service manager gives each service a scheduling group of its own:
  # the instance's idle-class hashing threads then yield to its own threads, not to everything here.
  setsid "${prefix[@]}" "$server" --urls http://127.0.0.1:0 --data-dir "$work/$name" "$@" > "$work/$name.log" 2>&1 &
  cluster_pids+=($!)
  for _ in $(seq 1 300); do
    grep -q "^varesh-server: listening on" "$work/$name.log" && break
    kill -0 "${cluster_pids[-1]}" 2>/dev/null || break
    sleep 0.1
  done
  origin="$(awk -F'listening on |;' '/^varesh-server: listening on / { print $2; exit }' "$work/$name.log")"
  [ -n "$origin" ] || { echo "instance $name did not start:" >&2; cat "$work/$name.log" >&2; return 1; }
}

# cluster_nginx PORT CONTENT_ROOT ORIGIN...: nginx on 127.0.0.1:PORT in front of the origins (reloaded when running).
cluster_nginx() {
  local port="$1" content="$2"; shift 2
  local upstreams=""
  for o in "$@"; do upstreams+="server ${o#http://} max_fails=3 fail_timeout=10s; "; done
  mkdir -p "$work/nginx/cache"
  sed -e "s|@UPSTREAMS@|$upstreams|" -e "s|@LISTEN@|127.0.0.1:$port|" -e "s|@SERVER_NAME@|localhost|" -e "s|@CONTENT_ROOT@|$content|" \
    -e "s|@CACHE@|$work/nginx/cache|" \
    "$cluster_root/deploy/nginx/varesh.conf.template" > "$work/nginx/varesh.conf"
  cat > "$work/nginx/nginx.conf" <<CONF
worker_processes ${nginx_workers:-2};
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  keepalive_requests 1000000;
  types { image/png png; application/zip mdlpak; application/json json; }
  default_type application/octet-stream;
  client_body_temp_path $work/nginx/body; proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi; uwsgi_temp_path $work/nginx/uwsgi; scgi_temp_path $work/nginx/scgi;
  include $work/nginx/varesh.conf;
  ${nginx_extra:-}
}
CONF
  # nginx's workers drop root: let them read the content root and write the list they keep.
  chmod 755 "$work"
  chmod 777 "$work/nginx/cache"
  if [ -f "$work/nginx/nginx.pid" ] && kill -0 "$(cat "$work/nginx/nginx.pid")" 2>/dev/null; then
    nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" -s reload; sleep 0.5
  else
    nginx -c "$work/nginx/nginx.conf" -p "$work/nginx"
  fi
}

# cluster_stop [keep]: ends what was started; deletes $work unless told to keep it (its logs say why something failed).
cluster_stop() {
  for pid in "${cluster_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${cluster_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  [ -f "$work/nginx/nginx.pid" ] && kill "$(cat "$work/nginx/nginx.pid")" 2>/dev/null || true
  [ -d "$work/db/data" ] && cluster_as_postgres "$pgbin/pg_ctl" -D "$work/db/data" -m fast -w stop >/dev/null 2>&1 || true
  [ "${1:-}" = keep ] || rm -rf "$work"
}
