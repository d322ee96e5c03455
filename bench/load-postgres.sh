#!/usr/bin/env bash
# Load on PostgreSQL: the load generator against one server instance, then against two instances on one
# PostgreSQL database, for the mixed (loads and saves) and the save workload, in one run. Each server
# instance has its own equal set of cores, and PostgreSQL and the load generator have theirs (taskset),
# so the run stands for machines of equal size. A throw-away cluster with normal durability (fsync on,
# synchronous commit) is started for the run and removed at the end. Loopback only.
#
#   bench/load-postgres.sh            DURATION=10 CONNECTIONS=64 (seconds per workload phase, connections)
#   A_CORES=0-1 B_CORES=2-3 PG_CORES=4-8 GEN_CORES=9-14 bench/load-postgres.sh
#
# Prints, for each workload and instance count: signed requests per second, their p99, the health
# endpoint's requests per second and the share; and PostgreSQL's commits per second and CPU use during
# the signed slices of that workload's run (one and two instances together).
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/deps
tavlo_require_dotnet
tavlo_ensure_postgres
command -v taskset >/dev/null || { echo "taskset (util-linux) is needed" >&2; exit 1; }

DURATION=${DURATION:-10}
WARMUP=${WARMUP:-2}
CONNECTIONS=${CONNECTIONS:-64}
cores=$(nproc)
if [ "$cores" -ge 12 ]; then
  : "${A_CORES:=0-1}" "${B_CORES:=2-3}" "${PG_CORES:=4-8}" "${GEN_CORES:=9-$((cores - 1))}"
else
  : "${A_CORES:=0}" "${B_CORES:=1}" "${PG_CORES:=2-4}" "${GEN_CORES:=5-$((cores - 1))}"
fi
echo "cores: instance A $A_CORES, instance B $B_CORES, PostgreSQL $PG_CORES, load generator $GEN_CORES (of $cores)"

# The load generator builds the server with it.
dotnet build -c Release -v q -nologo bench/Tavlo.LoadGen >/dev/null
server_dll="$PWD/src/Tavlo.Server/bin/Release/net10.0/Tavlo.Server.dll"
loadgen_dll="$PWD/bench/Tavlo.LoadGen/bin/Release/net10.0/Tavlo.LoadGen.dll"

work="$(mktemp -d "${TMPDIR:-/tmp}/tavlo-load.XXXXXX")"
pids=()
cleanup() {
  local pid
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  tavlo_stop_postgres
  rm -rf "$work"
}
trap cleanup EXIT

TAVLO_PG_DURABLE=1 TAVLO_PG_PREFIX="taskset -c $PG_CORES" tavlo_start_postgres
connection="$TAVLO_TEST_POSTGRES;Search Path=load"
psql_run() { PGPASSWORD="$TAVLO_PG_PASSWORD" psql -h 127.0.0.1 -p "$TAVLO_PG_PORT" -U tavlo -d postgres -Atqc "$1"; }

head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$work/app-secret"
head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$work/session-key"
openssl genpkey -algorithm RSA -pkeyopt rsa_keygen_bits:2048 -out "$work/signin-key.pem" 2>/dev/null
chmod 600 "$work"/*

free_port() {
  local port
  while :; do
    port=$((20000 + RANDOM % 40000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return; }
  done
}

started_url=""
start_instance() {   # start_instance NAME CORES -> sets started_url (not in a subshell: its pid must reach the cleanup)
  local name=$1 cpus=$2 port
  port=$(free_port)
  Tavlo__DataDir="$work/$name" Tavlo__Database__Provider=postgres Tavlo__Database__ConnectionString="$connection" \
    Tavlo__AppSecretFile="$work/app-secret" Tavlo__SessionKeyFile="$work/session-key" Tavlo__SandboxSigningKeyFile="$work/signin-key.pem" \
    Tavlo__EnableSandbox=true Logging__LogLevel__Default=Warning \
    taskset -c "$cpus" dotnet "$server_dll" --urls "http://127.0.0.1:$port" >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do
    curl -fsS "http://127.0.0.1:$port/health" >/dev/null 2>&1 && { started_url="http://127.0.0.1:$port"; return; }
    sleep 0.1
  done
  echo "instance $name did not start:" >&2; cat "$work/$name.log" >&2; exit 1
}

start_instance a "$A_CORES"; url_a=$started_url
start_instance b "$B_CORES"; url_b=$started_url
echo "instances: $url_a (cores $A_CORES), $url_b (cores $B_CORES); PostgreSQL 127.0.0.1:$TAVLO_PG_PORT (cores $PG_CORES)"

pg_cpu_seconds() {   # CPU time of every PostgreSQL process so far (user + system), in clock ticks
  local total=0 pid
  for pid in $(pgrep -u tavlo-pg 2>/dev/null || pgrep -x postgres); do
    [ -r "/proc/$pid/stat" ] || continue
    total=$((total + $(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo 0)))
  done
  echo "$total"
}
ticks=$(getconf CLK_TCK)
instance_ticks() {   # CPU time of the two instances so far, in clock ticks
  local total=0 pid
  for pid in "${pids[@]}"; do
    [ -r "/proc/$pid/stat" ] && total=$((total + $(awk '{print $14 + $15}' "/proc/$pid/stat")))
  done
  echo "$total"
}
count_cores() {   # count_cores 4-8,10 -> 6
  local n=0 part
  IFS=',' read -ra parts <<<"$1"
  for part in "${parts[@]}"; do
    if [[ $part == *-* ]]; then n=$((n + ${part#*-} - ${part%-*} + 1)); else n=$((n + 1)); fi
  done
  echo "$n"
}
pg_cores_count=$(count_cores "$PG_CORES")

results=()
for workload in mixed save; do
  ratio=0.5; [ "$workload" = save ] && ratio=1
  commits0=$(psql_run "SELECT xact_commit FROM pg_stat_database WHERE datname = 'postgres'")
  cpu0=$(pg_cpu_seconds)
  inst0=$(instance_ticks)
  timer=(); [ -x /usr/bin/time ] && timer=(/usr/bin/time -f "%U %S %e" -o "$work/gen-time")
  # One instance and both instances in one run, slice for slice, so both meet the same machine load.
  out=$("${timer[@]}" taskset -c "$GEN_CORES" dotnet "$loadgen_dll" --url "$url_a" --compare-url "$url_a,$url_b" --app-secret "$(cat "$work/app-secret")" \
    --duration "$DURATION" --warmup "$WARMUP" --connections "$CONNECTIONS" --save-ratio "$ratio" 2>&1 || true)
  commits1=$(psql_run "SELECT xact_commit FROM pg_stat_database WHERE datname = 'postgres'")
  cpu1=$(pg_cpu_seconds)
  inst1=$(instance_ticks)
  if [ -s "$work/gen-time" ]; then
    read -r gen_user gen_sys gen_wall < <(tail -n 1 "$work/gen-time")
    echo "$workload: load generator used $(awk -v u="$gen_user" -v s="$gen_sys" -v w="$gen_wall" 'BEGIN { printf "%.0f", (u + s) * 100 / w }')% CPU (of $(count_cores "$GEN_CORES")00) over its run"
  fi
  echo "$workload: instances A and B used $(( (inst1 - inst0) * 100 / ticks / (2 * (DURATION + WARMUP) + 2 * DURATION + 2 * WARMUP) ))% CPU on average over the run (together, of $(( $(count_cores "$A_CORES") + $(count_cores "$B_CORES") ))00)"
  grep -q '^RESULT' <<<"$out" || { echo "$out" >&2; exit 1; }
  # Database work happens only in the signed slices (and their warm-ups): per second of those.
  signed_seconds=$((2 * (DURATION + WARMUP)))
  commits_s=$(( (commits1 - commits0) / signed_seconds ))
  cpu_pct=$(( (cpu1 - cpu0) * 100 / ticks / signed_seconds ))
  while read -r line; do
    echo "$workload: $line"
    results+=("$workload ${line#RESULT } pg_commits_per_s=$commits_s pg_cpu_pct=$cpu_pct")
  done < <(grep '^RESULT' <<<"$out")
done

echo
printf '%-8s %-9s %12s %10s %12s %7s %14s %12s\n' workload instances "signed req/s" "p99 ms" "health req/s" share "pg commits/s" "pg cpu %"
for r in "${results[@]}"; do
  read -r workload rest <<<"$r"
  n=$(grep -o 'instances=[0-9]*' <<<"$rest" | cut -d= -f2)
  get() { grep -o "$1=[^ ]*" <<<"$rest" | cut -d= -f2; }
  printf '%-8s %-9s %12s %10s %12s %7s %14s %12s\n' "$workload" "$n" "$(get signed_rps)" "$(get signed_p99_ms)" "$(get health_rps)" "$(get share)" "$(get pg_commits_per_s)" "$(get pg_cpu_pct)/${pg_cores_count}00"
done
for workload in mixed save; do
  one=$(printf '%s\n' "${results[@]}" | grep "^$workload instances=1 " | grep -o 'signed_rps=[0-9]*' | cut -d= -f2)
  two=$(printf '%s\n' "${results[@]}" | grep "^$workload instances=2 " | grep -o 'signed_rps=[0-9]*' | cut -d= -f2)
  [ -n "$one" ] && [ -n "$two" ] && [ "$one" -gt 0 ] && echo "$workload: two instances = $(awk -v a="$two" -v b="$one" 'BEGIN { printf "%.2f", a / b }')x one (goal: at least 1.6x)"
done
