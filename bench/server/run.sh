#!/usr/bin/env bash
# The server's write rate against a bare ASP.NET Core app answering the same route and body, with
# wrk on loopback, the three interleaved in one run: requests a second at 50 connections, p99
# latency at 32, and each store's ratio to the bare app of the same round (median of the rounds).
#   bench/server/run.sh [ROUNDS] [SECONDS] [PLAYERS]   (default 3 rounds of 10 s, 4 players)
# With more than 4 players each request comes from the next player and names the next of levels
# 1..50, as a crowd of real players would, instead of 4 players all on level 3.
# PostgreSQL: $MOSSWICK_TEST_POSTGRES names a database to use (a throwaway schema is made in it);
# without it a throwaway cluster is started as the tests' CI does (.ci/postgres.sh).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}; seconds=${2:-10}; players=${3:-4}
mixed=0; [ "$players" -gt 4 ] && mixed=1
command -v wrk >/dev/null || { echo "wrk is missing (Debian: apt-get install wrk)" >&2; exit 1; }
work=$(mktemp -d /tmp/mosswick-bench.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  [ -n "${schema:-}" ] && PGPASSWORD=$pg_password "$pg_bin/psql" "${pg_args[@]}" -qc "DROP SCHEMA $schema CASCADE" >/dev/null 2>&1 || true
  declare -F stop_test_postgres >/dev/null && stop_test_postgres
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build bench/server/BareApp -c Release -v q -o "$work/bare" >/dev/null
dotnet build src/Server -c Release -v q -o "$work/server" >/dev/null

if [ -z "${MOSSWICK_TEST_POSTGRES:-}" ]; then
  . .ci/postgres.sh
  start_test_postgres >/dev/null
fi
# The connection's parts, for psql.
conn=$MOSSWICK_TEST_POSTGRES
part() { tr ';' '\n' <<<"$conn" | sed -n "s/^$1=//Ip" | head -1; }
pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
pg_password=$(part Password)
pg_args=(-h "$(part Host)" -p "$(part Port)" -U "$(part Username)" -d "$(part Database)")
schema=bench_$$
PGPASSWORD=$pg_password "$pg_bin/psql" "${pg_args[@]}" -qc "CREATE SCHEMA $schema" >/dev/null
printf '%s;Search Path=%s\n' "$conn" "$schema" > "$work/pg-connection"
chmod 600 "$work/pg-connection"

wait_up() { for _ in $(seq 200); do curl -fs -o /dev/null "$1" && return 0; sleep 0.1; done; echo "no answer from $1" >&2; exit 1; }

"$work/bare/bare-app" http://127.0.0.1:5190 >/dev/null 2>&1 & pids+=($!)
"$work/server/mosswick-server" --urls http://127.0.0.1:5191 --data-dir "$work/sqlite" --rate-limit 1000000 >/dev/null 2>&1 & pids+=($!)
"$work/server/mosswick-server" --urls http://127.0.0.1:5192 --data-dir "$work/pg" --database-file "$work/pg-connection" --rate-limit 1000000 >/dev/null 2>&1 & pids+=($!)
wait_up http://127.0.0.1:5191/health
wait_up http://127.0.0.1:5192/health
for _ in $(seq 100); do curl -s -o /dev/null -X POST http://127.0.0.1:5190/stats/startLevel && break; sleep 0.1; done

tokens_of() {
  local list=() i
  for i in $(seq "$players"); do
    list+=("$(curl -fs -X POST -H 'Content-Type: application/json' -d "{\"uuid\":\"bench-$i\"}" "$1/client/auth" | sed 's/.*"token":"\([^"]*\)".*/\1/')")
  done
  echo "${list[*]}"
}
declare -A url=([bare]=http://127.0.0.1:5190 [sqlite]=http://127.0.0.1:5191 [postgres]=http://127.0.0.1:5192)
declare -A tokens=([bare]="" [sqlite]="$(tokens_of "${url[sqlite]}")" [postgres]="$(tokens_of "${url[postgres]}")")
targets=(bare sqlite postgres)

# One run: prints "requests-per-second p99-ms non-2xx".
measure() {
  local target=$1 connections=$2 round=$3 out
  out=$(MOSSWICK_TOKENS="${tokens[$target]}" MOSSWICK_ROUND="$round-$connections" MOSSWICK_MIXED=$mixed \
    wrk -t4 -c"$connections" -d"${seconds}s" --latency -s bench/server/post.lua "${url[$target]}")
  local rps p99 bad
  rps=$(awk '/^Requests\/sec:/ { print $2 }' <<<"$out")
  p99=$(awk '$1 == "99%" { v = $2; if (v ~ /us$/) { sub(/us$/, "", v); v /= 1000 } else if (v ~ /ms$/) { sub(/ms$/, "", v) } else if (v ~ /s$/) { sub(/s$/, "", v); v *= 1000 } print v }' <<<"$out")
  bad=$(awk '/Non-2xx or 3xx responses:/ { print $5 }' <<<"$out")
  echo "$rps $p99 ${bad:-0}"
}
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : v[NR / 2] }'; }

# Unmeasured first: every app's code warmed by the same load before any round counts.
for t in "${targets[@]}"; do
  MOSSWICK_TOKENS="${tokens[$t]}" MOSSWICK_ROUND="warm" MOSSWICK_MIXED=$mixed wrk -t4 -c50 -d3s -s bench/server/post.lua "${url[$t]}" >/dev/null
done

declare -A rps p99 ratios
for r in $(seq "$rounds"); do
  declare -A this=()
  for t in "${targets[@]}"; do
    read -r x _ bad <<<"$(measure "$t" 50 "$r")"; rps[$t]+="$x "; this[$t]=$x
    echo "round $r: $t at 50 connections: $x requests/s${bad:+ ($bad not 2xx)}" | sed 's/ (0 not 2xx)//'
  done
  # Each store against the bare app of the same round: the machine's load changes between rounds.
  for t in "${targets[@]}"; do ratios[$t]+="$(awk -v a="${this[$t]}" -v b="${this[bare]}" 'BEGIN { print a / b }') "; done
  for t in "${targets[@]}"; do
    read -r _ y bad <<<"$(measure "$t" 32 "$r")"; p99[$t]+="$y "
    echo "round $r: $t at 32 connections: p99 $y ms" 
  done
done

echo
printf '%-9s %12s %8s %12s   %s\n' target "requests/s" ratio "p99 at 32" "ratio per round"
for t in "${targets[@]}"; do
  m=$(tr ' ' '\n' <<<"${rps[$t]}" | grep . | median)
  p=$(tr ' ' '\n' <<<"${p99[$t]}" | grep . | median)
  q=$(tr ' ' '\n' <<<"${ratios[$t]}" | grep . | median)
  printf '%-9s %12.0f %8.3f %9.2f ms   %s\n' "$t" "$m" "$q" "$p" "$(printf '%.3f ' ${ratios[$t]})"
done
echo "(medians over $rounds rounds of ${seconds} s with $players players; ratio: the median of each round's ratio to the bare app)"
