#!/usr/bin/env bash
# The scale-out against its goals, in one run on loopback, through nginx with the shipped site
# (deploy/nginx) and two instances on one PostgreSQL database:
#   1. the product list through nginx against the same bytes as a static file from the same
#      nginx, in alternating rounds (goal: at least 0.9 of static);
#   2. sign-in (production PBKDF2) with one instance against what its cores can hash
#      (pbkdf2_limit.py on the same cores; goal 0.9), and with two against one (goal 1.8),
#      successful sign-ins and refusals counted apart;
#   3. the product list's p99 straight from an instance, idle and under a sign-in burst from 300
#      loopback addresses, each within its allowance (goal: within 2x idle);
#   4. a package download through nginx against reading the file from disk, and one SQLite
#      instance through the same nginx beside them.
# wrk runs on cores of its own, nginx, the database and the burst on others, each instance on its own quarter.
# On a shared machine the figures are indicative: the ratios of runs side by side move least.
# Needs wrk, nginx-light, postgresql and python3. SERVER_ARGS passes options to every instance.
# BENCH_CPUS=6-9 keeps it to those cores (default: every core).
# usage: bench/server/cluster.sh [SECONDS] [ROUNDS]   (default 10 s per run, 3 rounds of the list)
set -euo pipefail
seconds="${1:-10}"
rounds="${2:-3}"
cluster_root="$(cd "$(dirname "$0")/../.." && pwd)"
source "$cluster_root/deploy/lib/cluster.sh"
cluster_need
command -v wrk >/dev/null || { echo "needs wrk: apt-get install -y wrk" >&2; exit 1; }

# The cores to use (BENCH_CPUS, a list as taskset takes it: "6-9", "0,2,4-7"; default every core),
# split in quarters in their order.
cpu_list() {
  local part from to
  for part in ${1//,/ }; do
    from=${part%-*}; to=${part#*-}
    seq "$from" "$to"
  done
}
mapfile -t cpus < <(cpu_list "${BENCH_CPUS:-0-$(( $(nproc) - 1 ))}")
cores=${#cpus[@]}
[ "$cores" -ge 4 ] || { echo "needs at least 4 cores, BENCH_CPUS names $cores" >&2; exit 1; }
quarter=$(( cores / 4 ))
# The cores of quarter N (0-3), comma-separated for taskset.
quarter_cpus() { local IFS=,; echo "${cpus[*]:$(( $1 * quarter )):$quarter}"; }
client_cpus=$(quarter_cpus 0)
nginx_cpus=$(quarter_cpus 1)
first_cpus=$(quarter_cpus 2)
second_cpus=$(quarter_cpus 3)

work="$(mktemp -d /tmp/varesh-bench-cluster.XXXXXX)"
flood_pid=""
finish() { [ -n "$flood_pid" ] && kill "$flood_pid" 2>/dev/null; cluster_stop; }
trap finish EXIT
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
port=$(free_port)
list="/varesh/api/product/get_all_live_product.php"
url="http://127.0.0.1:$port"
run_wrk() { taskset -c "$client_cpus" wrk -t"$quarter" "$@"; }
rate() { awk '/^Requests\/sec:/ { print $2 }' "$1"; }
# wrk's latency in milliseconds at a percentile line ("99%").
percentile_ms() { awk -v p="$2" '$1 == p { v = $2; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else if (v ~ /s$/) { sub(/s$/, "", v); v *= 1000 } print v }' "$1"; }
# From signin.lua's line: successful sign-ins a second, and refusals a second.
signed_in() { awk -v s="$seconds" '/^signed-in:/ { printf "%.1f", $2 / s }' "$1"; }
refused() { awk -v s="$seconds" '/^signed-in:/ { printf "%.1f", ($4 + $6 + $8) / s }' "$1"; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "== publishing the server (Release), starting PostgreSQL"
dotnet publish "$cluster_root/src/Varesh.Server" -c Release -o "$work/server" -v quiet -nologo >/dev/null
server="$work/server/varesh-server"
cluster_postgres
# The database shares nginx's quarter, so that each instance's quarter holds that instance alone, as
# the PBKDF2 limit it is measured against assumes. Its backends fork from this process and inherit it.
for pid in $(head -1 "$work/db/data/postmaster.pid") $(pgrep -P "$(head -1 "$work/db/data/postmaster.pid")"); do taskset -apc "$nginx_cpus" "$pid" >/dev/null; done
mkdir -p "$work/content" "$work/www/varesh/api/product"
export Varesh__Accounts__CodeKey="$(head -c 32 /dev/urandom | base64)"
# Sign-in runs as one visitor signing in over and over from one address: the limits per address
# (of requests, and of sign-ins in flight for one account) are lifted so only the hashing bounds it.
common=(--public-origin "$url" --trusted-proxy 127.0.0.1 --Logging:LogLevel:Default=Warning
  --Varesh:RateLimits:SignInPerClient:Permits=1000000000 --Varesh:RateLimits:RegisterPerClient:Permits=1000000000
  --Varesh:RateLimits:SignInFailuresPerAccountAndClient:Permits=1000000000 ${SERVER_ARGS:-})
cluster_instance first taskset -c "$first_cpus" -- --database "$database" --content-root "$work/content" "${common[@]}"; first="$origin"
cluster_instance second taskset -c "$second_cpus" -- --database "$database" --content-root "$work/content" "${common[@]}"; second="$origin"
cluster_instance sqlite taskset -c "$first_cpus" -- "${common[@]}" --content-root "$work/sqlite-content"; sqlite="$origin"

# The same reply as a static file, at a path the same nginx serves from a folder of its own.
curl -fs "$first$list" -o "$work/www$list"
chmod -R a+rX "$work/www"
nginx_extra="server { listen 127.0.0.1:$(( port + 1 )); root $work/www; location / { default_type \"application/json; charset=utf-8\"; } }"
nginx_workers=$quarter
for o in "$first" "$sqlite"; do
  curl -fs -d "fname=Bench&lname=Mark&mobile=0123456789&email=bench%40example.com&password=bench-password-1" "$o/varesh/api/user/register.php" >/dev/null
done
use_nginx() { cluster_nginx "$port" "$@"; taskset -apc "$nginx_cpus" "$(cat "$work/nginx/nginx.pid")" >/dev/null; }
# Twice as many connections as the instances hash at once: every hashing thread always has work
# waiting, and few clients spin on answers to come back later, which a real one would heed.
sign_in() { run_wrk -c"$2" -d"${seconds}s" --timeout 30s -s "$cluster_root/bench/server/signin.lua" "$url/varesh/api/user/login.php" > "$work/$1-signin.txt"; }

# What the instances' cores can hash (PBKDF2-SHA256, 600,000 rounds), measured right before each
# sign-in run on the same cores, so other work on the machine weighs on both alike.
limit() { taskset -c "$1" python3 "$cluster_root/bench/server/pbkdf2_limit.py" 5; }

echo "== through nginx ($cores cores: wrk $client_cpus, nginx $nginx_cpus, instances $first_cpus and $second_cpus)"
use_nginx "$work/content" "$first"
run_wrk -c64 -d3s "$url$list" >/dev/null
# A first sign-in run warms the instance (compiled code, database connections) as the list's did.
run_wrk -c"$(( 2 * quarter ))" -d3s --timeout 30s -s "$cluster_root/bench/server/signin.lua" "$url/varesh/api/user/login.php" >/dev/null
limit_first=$(limit "$first_cpus")
sign_in one $(( 2 * quarter ))
use_nginx "$work/content" "$first" "$second"
limit "$second_cpus" > "$work/limit-second.txt" &
limit_both_first=$(limit "$first_cpus")
wait $!
limit_second=$(cat "$work/limit-second.txt")
sign_in two $(( 4 * quarter ))
echo "PBKDF2 limit: cpus $first_cpus $limit_first hashes/s before one instance's run; cpus $first_cpus and $second_cpus $limit_both_first and $limit_second before two"
run_wrk -c64 -d3s "$url$list" >/dev/null
run_wrk -c64 -d3s "http://127.0.0.1:$(( port + 1 ))$list" >/dev/null
# The two take turns, so a burst of other work on the machine weighs on both alike.
for round in $(seq "$rounds"); do
  run_wrk -c64 -d"${seconds}s" "$url$list" > "$work/list-$round.txt"
  run_wrk -c64 -d"${seconds}s" "http://127.0.0.1:$(( port + 1 ))$list" > "$work/static-$round.txt"
  printf 'round %d: product list through nginx %9.0f req/s, the static file %9.0f req/s\n' "$round" "$(rate "$work/list-$round.txt")" "$(rate "$work/static-$round.txt")"
done
for name in one two; do
  printf 'sign-in through %s instance(s): %6s signed in a second, %6s refused a second (%s)\n' "$name" \
    "$(signed_in "$work/$name-signin.txt")" "$(refused "$work/$name-signin.txt")" "$(grep '^signed-in:' "$work/$name-signin.txt")"
done
use_nginx "$work/sqlite-content" "$sqlite"
run_wrk -c64 -d"${seconds}s" "$url$list" > "$work/sqlite-list.txt"
sign_in sqlite $(( 2 * quarter ))
printf 'sqlite, one instance: product list %9.0f req/s, sign-in %6s a second (%s refused)\n' \
  "$(rate "$work/sqlite-list.txt")" "$(signed_in "$work/sqlite-signin.txt")" "$(refused "$work/sqlite-signin.txt")"

echo "== the product list straight from an instance, idle and under a sign-in burst from 300 addresses"
use_nginx "$work/content" "$first" "$second"
run_wrk -c16 -d"${seconds}s" --latency "$first$list" > "$work/idle-latency.txt"
taskset -c "$nginx_cpus" python3 "$cluster_root/bench/server/flood.py" "$port" 3600 300 3.2 > "$work/flood.json" &
flood_pid=$!
sleep 5
run_wrk -c16 -d"${seconds}s" --latency "$first$list" > "$work/burst-latency.txt"
kill -TERM "$flood_pid"; wait "$flood_pid" || true; flood_pid=""
printf 'list p99 from an instance: idle %s ms, under the burst %s ms; the burst: %s\n' \
  "$(percentile_ms "$work/idle-latency.txt" 99%)" "$(percentile_ms "$work/burst-latency.txt" 99%)" "$(cat "$work/flood.json")"

package="$work/content/content/packages/bench.mdlpak"
head -c $(( 512 * 1024 * 1024 )) /dev/urandom > "$package"
chmod a+r "$package"
disk=$(dd if="$package" of=/dev/null bs=4M 2>&1 | awk '/copied/ { print $(NF-1), $NF }')
# Once more through nginx now that the file is in the page cache, as a much-requested package is.
download=$(curl -fs -o /dev/null -w '%{speed_download}' "$url/varesh/content/packages/bench.mdlpak" | awk '{ printf "%.1f GB/s", $1 / 1e9 }')
echo "package of 512 MiB: through nginx $download, read from disk $disk"

list_rate=$(for f in "$work"/list-*.txt; do rate "$f"; done | median)
static_rate=$(for f in "$work"/static-*.txt; do rate "$f"; done | median)
echo
echo "== summary ($cores cores; load average $(cut -d' ' -f1-3 /proc/loadavg))"
awk -v l="$list_rate" -v s="$static_rate" -v one="$(signed_in "$work/one-signin.txt")" -v two="$(signed_in "$work/two-signin.txt")" \
  -v lim1="$limit_first" -v lim2="$(awk -v a="$limit_both_first" -v b="$limit_second" 'BEGIN { print a + b }')" \
  -v idle="$(percentile_ms "$work/idle-latency.txt" 99%)" -v burst="$(percentile_ms "$work/burst-latency.txt" 99%)" 'BEGIN {
    printf "product list through nginx / static file, medians of the rounds: %.2f (goal 0.9)\n", l / s
    printf "sign-in, one instance / its cores'"'"' PBKDF2 limit: %.2f (goal 0.9); two instances / their limit: %.2f\n", one / lim1, two / lim2
    printf "sign-in, two instances / one: %.2f (goal 1.8)\n", two / one
    printf "list p99 under the burst / idle: %.2f (goal: at most 2)\n", burst / idle
  }'
