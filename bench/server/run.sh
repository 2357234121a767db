#!/usr/bin/env bash
# The content server under load, on this machine only (loopback):
#   1. the product list from the server, and the same reply as a static file from nginx;
#   2. sign-in at 50 concurrent connections with the production password hashing.
# wrk runs on its own cores, the server and nginx on the rest, one after the other.
# Needs wrk and nginx: apt-get install -y wrk nginx-light
# usage: bench/server/run.sh [SECONDS] [ROUNDS]   (default 10 s per run, 3 rounds)
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-10}"
rounds="${2:-3}"
for tool in wrk nginx curl taskset; do
  command -v "$tool" >/dev/null || { echo "needs $tool: apt-get install -y wrk nginx-light curl util-linux" >&2; exit 1; }
done

cores=$(nproc)
client_cores=$(( cores / 4 > 2 ? cores / 4 : 2 ))
server_cpus="$client_cores-$(( cores - 1 ))"
client_cpus="0-$(( client_cores - 1 ))"
server_cores=$(( cores - client_cores ))

work=$(mktemp -d /tmp/varesh-bench-server.XXXXXX)
server_pid=""
nginx_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
server_port=$(free_port)
nginx_port=$(free_port)
list="/varesh/api/product/get_all_live_product.php"

echo "== publishing the server (Release)"
dotnet publish src/Varesh.Server -c Release -o "$work/server" -v quiet -nologo >/dev/null

echo "== starting the server on 127.0.0.1:$server_port (cpus $server_cpus)"
taskset -c "$server_cpus" dotnet "$work/server/varesh-server.dll" \
  --urls "http://127.0.0.1:$server_port" --data-dir "$work/data" \
  --Logging:LogLevel:Default=Warning \
  --Varesh:RateLimits:SignInPerClient:Permits=1000000000 \
  --Varesh:RateLimits:RegisterPerClient:Permits=1000000000 \
  --Varesh:RateLimits:SignInFailuresPerAccountAndClient:Permits=1000000000 \
  >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do
  curl -fs "http://127.0.0.1:$server_port$list" -o "$work/list.json" && break
  sleep 0.1
done
[ -s "$work/list.json" ] || { echo "the server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }

curl -fs -d "fname=Bench&lname=Mark&mobile=0123456789&email=bench%40example.com&password=bench-password-1" \
  "http://127.0.0.1:$server_port/varesh/api/user/register.php" | grep -q "Registration successfully done"

echo "== starting nginx on 127.0.0.1:$nginx_port with the same reply as a file"
mkdir -p "$work/www/varesh/api/product" "$work/nginx"
cp "$work/list.json" "$work/www$list"
# nginx's workers drop root: let them read the reply.
chmod 755 "$work"
chmod -R a+rX "$work/www"
cat >"$work/nginx/nginx.conf" <<CONF
daemon off;
worker_processes $server_cores;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  keepalive_requests 1000000;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  uwsgi_temp_path $work/nginx/uwsgi;
  scgi_temp_path $work/nginx/scgi;
  server {
    listen 127.0.0.1:$nginx_port;
    root $work/www;
    location / { default_type "application/json; charset=utf-8"; }
  }
}
CONF
taskset -c "$server_cpus" nginx -c "$work/nginx/nginx.conf" -p "$work/nginx" &
nginx_pid=$!
for _ in $(seq 50); do
  curl -fs "http://127.0.0.1:$nginx_port$list" -o "$work/nginx-list.json" && break
  sleep 0.1
done
cmp -s "$work/list.json" "$work/nginx-list.json" || { echo "nginx does not serve the same reply:" >&2; cat "$work/nginx/error.log" >&2; exit 1; }

run_wrk() { taskset -c "$client_cpus" wrk -t"$client_cores" "$@"; }
rate() { awk '/^Requests\/sec:/ { print $2 }' "$1"; }
percentile() { awk -v p="$2" '$1 == p { print $2 }' "$1"; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

server_url="http://127.0.0.1:$server_port$list"
nginx_url="http://127.0.0.1:$nginx_port$list"

echo "== warming up (the server's code is compiled again, optimised, after its first seconds)"
run_wrk -c64 -d8s "$server_url" >/dev/null
run_wrk -c64 -d3s "$nginx_url" >/dev/null

# The two take turns, so a burst of other work on the machine weighs on both alike.
for round in $(seq "$rounds"); do
  echo "== product list, round $round of $rounds ($seconds s each, 64 connections)"
  run_wrk -c64 -d"${seconds}s" --latency "$server_url" >"$work/server-$round.txt"
  run_wrk -c64 -d"${seconds}s" --latency "$nginx_url" >"$work/nginx-$round.txt"
  echo "server $(rate "$work/server-$round.txt") req/s, nginx $(rate "$work/nginx-$round.txt") req/s"
done
cat "$work/server-1.txt"

echo "== sign-in ($seconds s, 50 connections)"
run_wrk -c50 -d"${seconds}s" --timeout 30s --latency -s bench/server/signin.lua "http://127.0.0.1:$server_port/varesh/api/user/login.php" | tee "$work/signin.txt"

server_rate=$(for f in "$work"/server-*.txt; do rate "$f"; done | median)
nginx_rate=$(for f in "$work"/nginx-*.txt; do rate "$f"; done | median)
echo
echo "== summary ($cores cores: wrk on $client_cpus, server and nginx on $server_cpus; reply $(stat -c %s "$work/list.json") bytes; load average $(cut -d' ' -f1-3 /proc/loadavg))"
awk -v s="$server_rate" -v n="$nginx_rate" -v r="$rounds" 'BEGIN { printf "product list, median of %d rounds: server %.0f req/s, nginx %.0f req/s, ratio %.2f\n", r, s, n, s / n }'
# Successful sign-ins and refusals apart: a 503 answered at once is no sign-in.
awk -v s="$seconds" '/^signed-in:/ { printf "sign-in at 50 connections: %.1f signed in a second, %.1f refused a second (%s)\n", $2 / s, ($4 + $6 + $8) / s, $0 }' "$work/signin.txt"
printf 'sign-in latency (all replies): p50 %s, p99 %s\n' "$(percentile "$work/signin.txt" 50%)" "$(percentile "$work/signin.txt" 99%)"
