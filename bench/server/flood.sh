#!/usr/bin/env bash
# The content server under a sign-in flood from 200 loopback addresses, each within the server's
# per-address limit (20 sign-ins a minute) and each sign-in costing one production password hash.
# Measures, on this machine only (loopback):
#   1. a fresh visitor's sign-in (an address and an account with no failures): idle, then during
#      the flood, where it must answer within twice its idle time or get 503 at once;
#   2. the product list's rate without the flood and during it.
# wrk runs on cores of its own, the flood and curl on another, the server on the rest.
# Needs wrk, curl, python3: apt-get install -y wrk curl python3
# Extra server options go in SERVER_ARGS (for instance "--Varesh:Accounts:HashThreads=6").
# usage: bench/server/flood.sh [SECONDS] [SAMPLES] [ROUNDS]   (default 5 s per product-list run,
#        3 sign-ins, each in 6 rounds)
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-5}"
samples="${2:-3}"
for tool in wrk curl python3 taskset; do
  command -v "$tool" >/dev/null || { echo "needs $tool: apt-get install -y wrk curl python3 util-linux" >&2; exit 1; }
done

cores=$(nproc)
client_cores=$(( cores / 4 > 2 ? cores / 4 : 2 ))
server_cpus="$client_cores-$(( cores - 1 ))"
# wrk alone on its cores, so the flood and the sign-ins never take its time in either kind of round.
flood_cpus="0"
wrk_cpus="1-$(( client_cores - 1 ))"
wrk_threads=$(( client_cores - 1 ))

work=$(mktemp -d /tmp/varesh-bench-flood.XXXXXX)
server_pid=""
flood_pid=""
cleanup() {
  [ -n "$flood_pid" ] && { kill -CONT "$flood_pid"; kill "$flood_pid"; } 2>/dev/null || true
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
origin="http://127.0.0.1:$port"
list="$origin/varesh/api/product/get_all_live_product.php"
login="$origin/varesh/api/user/login.php"

echo "== publishing the server (Release)"
dotnet publish src/Varesh.Server -c Release -o "$work/server" -v quiet -nologo >/dev/null

echo "== starting the server on 127.0.0.1:$port (cpus $server_cpus), production hashing and limits"
taskset -c "$server_cpus" dotnet "$work/server/varesh-server.dll" \
  --urls "$origin" --data-dir "$work/data" --Logging:LogLevel:Default=Warning ${SERVER_ARGS:-} \
  >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do
  curl -fs "$list" -o /dev/null && break
  sleep 0.1
done
curl -fs "$list" -o /dev/null || { echo "the server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }
curl -fs -d "fname=Bench&lname=Mark&mobile=0123456789&email=bench%40example.com&password=bench-password-1" \
  "$origin/varesh/api/user/register.php" | grep -q "Registration successfully done"

run_wrk() { taskset -c "$wrk_cpus" wrk -t"$wrk_threads" -c64 -d"${seconds}s" "$list" | awk '/^Requests\/sec:/ { print $2 }'; }

# One sign-in of the bench account from a fresh address: "status seconds".
sign_in() {
  taskset -c "$flood_cpus" curl -s -o /dev/null --interface "$1" -w '%{http_code} %{time_total}\n' \
    -d "email=bench%40example.com&password=bench-password-1" "$login"
}
sample_sign_ins() {
  for i in $(seq "$samples"); do sign_in "127.0.$1.$i"; done
}

echo "== warming up"
taskset -c "$wrk_cpus" wrk -t"$wrk_threads" -c64 -d8s "$list" >/dev/null
for i in 1 2 3; do sign_in "127.0.2.$i" >/dev/null; done

# The flood runs paused (SIGSTOP) between its turns, so each round measures the product list
# without it and with it, one right after the other, and other work on the machine weighs on both.
rounds="${3:-6}"
taskset -c "$flood_cpus" python3 bench/server/flood.py "$port" 3600 >"$work/flood.json" &
flood_pid=$!
# Each flooding address's first sign-in comes from an address without failures and goes first;
# the rounds measure the flood that follows, once every address has failed.
echo "== the flood's first 12 s: every address tries once"
sleep 12
kill -STOP "$flood_pid"
: >"$work/idle.txt"; : >"$work/flood.txt"
for round in $(seq "$rounds"); do
  echo "== round $round of $rounds, no flood: $samples sign-ins, then the product list ($seconds s, 64 connections)"
  sleep 2
  sample_sign_ins "$(( 20 + round ))" | tee -a "$work/idle.txt" | tr '\n' ' '; echo
  run_wrk | tee "$work/idle-$round.rate"
  echo "== round $round of $rounds, under the flood (200 addresses, one sign-in each every 3.2 s)"
  kill -CONT "$flood_pid"
  sleep 6
  sample_sign_ins "$(( 30 + round ))" | tee -a "$work/flood.txt" | tr '\n' ' '; echo
  run_wrk | tee "$work/flood-$round.rate"
  kill -STOP "$flood_pid"
done
kill -CONT "$flood_pid"; kill -TERM "$flood_pid"; wait "$flood_pid" || true; flood_pid=""

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
idle_median=$(awk '{ print $2 }' "$work/idle.txt" | median)
idle_rate=$(cat "$work"/idle-*.rate | median)
flood_rate=$(cat "$work"/flood-*.rate | median)
echo
echo "== summary ($cores cores: wrk on $wrk_cpus, flood and sign-ins on $flood_cpus, server on $server_cpus; load average $(cut -d' ' -f1-3 /proc/loadavg))"
echo "flood: $(cat "$work/flood.json")"
awk -v idle="$idle_median" '
  { n++ }
  $1 == 200 { ok++; if ($2 <= 2 * idle) fast++; if ($2 > worst) worst = $2 }
  $1 == 503 { busy++; if ($2 > busy_worst) busy_worst = $2 }
  END {
    printf "fresh sign-in without the flood: median %.3f s\n", idle
    printf "fresh sign-in under the flood: %d of %d signed in (%d within 2x idle, slowest %.3f s), %d got 503 (slowest %.3f s), %d other\n",
      ok, n, fast, worst, busy, busy_worst, n - ok - busy
  }' "$work/flood.txt"
# Each round's two runs are next to each other in time: the median of their ratios is the figure
# least moved by other work on the machine.
ratios=$(for round in $(seq "$rounds"); do awk -v a="$(cat "$work/idle-$round.rate")" -v b="$(cat "$work/flood-$round.rate")" 'BEGIN { printf "%.2f\n", b / a }'; done)
printf 'product list, median of %d rounds: %.0f req/s without the flood, %.0f req/s under it; ratio of each round %s, median %s\n' "$rounds" \
  "$idle_rate" "$flood_rate" "$(echo $ratios)" "$(echo "$ratios" | median)"
