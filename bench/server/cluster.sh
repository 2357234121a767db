#!/usr/bin/env bash
# The scale-out under load, through nginx with the shipped site (deploy/nginx), on loopback:
#   1. the product list with one and with two instances on one PostgreSQL database, and the
#      same bytes as a static file from nginx;
#   2. sign-in (production PBKDF2) with one and with two instances, each on cores of its own;
#   3. a package download through nginx against reading the file from disk;
#   4. beside them, one instance on SQLite through the same nginx.
# wrk runs on cores of its own. Needs wrk, nginx-light and postgresql.
# usage: bench/server/cluster.sh [SECONDS]   (default 10 s per run)
set -euo pipefail
seconds="${1:-10}"
cluster_root="$(cd "$(dirname "$0")/../.." && pwd)"
source "$cluster_root/deploy/lib/cluster.sh"
cluster_need
command -v wrk >/dev/null || { echo "needs wrk: apt-get install -y wrk" >&2; exit 1; }

cores=$(nproc)
quarter=$(( cores / 4 > 1 ? cores / 4 : 1 ))
client_cpus="0-$(( quarter - 1 ))"
nginx_cpus="$quarter-$(( 2 * quarter - 1 ))"
first_cpus="$(( 2 * quarter ))-$(( 3 * quarter - 1 ))"
second_cpus="$(( 3 * quarter ))-$(( 4 * quarter - 1 ))"

work="$(mktemp -d /tmp/varesh-bench-cluster.XXXXXX)"
trap cluster_stop EXIT
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
port=$(free_port)
list="/varesh/api/product/get_all_live_product.php"
url="http://127.0.0.1:$port"
run_wrk() { taskset -c "$client_cpus" wrk -t"$quarter" "$@"; }
rate() { awk '/^Requests\/sec:/ { print $2 }' "$1"; }
# Sign-ins that succeeded each second: refusals (503 when the hashing pool is full) do not count.
signed_in() { awk -v s="$seconds" '/requests in/ { total = $1 } /^refused:/ { refused = $2 } END { printf "%.1f", (total - refused) / s }' "$1"; }

echo "== publishing the server (Release), starting PostgreSQL"
dotnet publish "$cluster_root/src/Varesh.Server" -c Release -o "$work/server" -v quiet -nologo >/dev/null
server="$work/server/varesh-server"
cluster_postgres
mkdir -p "$work/content" "$work/www/varesh/api/product"
common=(--content-root "$work/content" --public-origin "$url" --trusted-proxy 127.0.0.1 --Logging:LogLevel:Default=Warning
  --Varesh:RateLimits:SignInPerClient:Permits=1000000000 --Varesh:RateLimits:RegisterPerClient:Permits=1000000000)
cluster_instance first taskset -c "$first_cpus" -- --database "$database" "${common[@]}"; first="$origin"
cluster_instance second taskset -c "$second_cpus" -- --database "$database" "${common[@]}"; second="$origin"
cluster_instance sqlite taskset -c "$first_cpus" -- "${common[@]}" --content-root "$work/sqlite-content"; sqlite="$origin"

# The same reply as a static file, at a path nginx serves from its own folder.
curl -fs "$first$list" -o "$work/www$list"
chmod -R a+rX "$work/www"
nginx_extra="server { listen 127.0.0.1:$(( port + 1 )); root $work/www; location / { default_type \"application/json; charset=utf-8\"; } }"
nginx_workers=$quarter
for o in "$first" "$sqlite"; do
  curl -fs -d "fname=Bench&lname=Mark&mobile=0123456789&email=bench%40example.com&password=bench-password-1" "$o/varesh/api/user/register.php" >/dev/null
done

measure() {
  local name="$1"; shift
  cluster_nginx "$port" "$@"
  taskset -apc "$nginx_cpus" "$(cat "$work/nginx/nginx.pid")" >/dev/null
  run_wrk -c64 -d3s "$url$list" >/dev/null
  run_wrk -c64 -d"${seconds}s" "$url$list" > "$work/$name-list.txt"
  run_wrk -c50 -d"${seconds}s" --timeout 30s -s "$cluster_root/bench/server/signin.lua" "$url/varesh/api/user/login.php" > "$work/$name-signin.txt"
  printf '%-28s product list %9.0f req/s   sign-in %6s a second\n' "$name" "$(rate "$work/$name-list.txt")" "$(signed_in "$work/$name-signin.txt")"
}

echo "== through nginx ($cores cores: wrk $client_cpus, nginx $nginx_cpus, instances $first_cpus and $second_cpus)"
measure "postgres, one instance" "$work/content" "$first"
measure "postgres, two instances" "$work/content" "$first" "$second"
measure "sqlite, one instance" "$work/sqlite-content" "$sqlite"
run_wrk -c64 -d"${seconds}s" "http://127.0.0.1:$(( port + 1 ))$list" > "$work/static.txt"
printf '%-28s product list %9.0f req/s\n' "nginx, the same static file" "$(rate "$work/static.txt")"

cluster_nginx "$port" "$work/content" "$first" "$second"
package="$work/content/content/packages/bench.mdlpak"
head -c $(( 512 * 1024 * 1024 )) /dev/urandom > "$package"
chmod a+r "$package"
disk=$(dd if="$package" of=/dev/null bs=4M 2>&1 | awk '/copied/ { print $(NF-1), $NF }')
# Once more through nginx now that the file is in the page cache, as a much-requested package is.
download=$(curl -fs -o /dev/null -w '%{speed_download}' "$url/varesh/content/packages/bench.mdlpak" | awk '{ printf "%.1f GB/s", $1 / 1e9 }')
echo "package of 512 MiB: through nginx $download, read from disk $disk"

two=$(signed_in "$work/postgres, two instances-signin.txt"); one=$(signed_in "$work/postgres, one instance-signin.txt")
awk -v a="$two" -v b="$one" -v l2="$(rate "$work/postgres, two instances-list.txt")" -v s="$(rate "$work/static.txt")" \
  'BEGIN { printf "sign-in two/one instances %.2f (goal 1.8); product list through two instances / static file %.2f (goal 0.7)\n", a / b, l2 / s }'
