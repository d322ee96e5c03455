#!/usr/bin/env bash
# Load on PostgreSQL: the load generator against one server instance, then against two instances on one
# PostgreSQL database, for the mixed (loads and saves) and the save workload, in one run. Each server
# instance has its own equal set of cores, and PostgreSQL and the load generator have theirs (taskset),
# so the run stands for machines of equal size. A throw-away cluster with normal durability (fsync on,
# synchronous commit) is started for the run and removed at the end. Loopback only.
#
#   bench/load-postgres.sh            DURATION=10 CONNECTIONS=256 (seconds per workload phase, connections)
#   A_CORES=0-1 B_CORES=2-3 PG_CORES=4-8 GEN_CORES=9-14 bench/load-postgres.sh
#   SERVER_DLL=/path/Tavlo.Server.dll bench/load-postgres.sh   (another build of the server, to compare;
#                                                             with LOADGEN_DLL too, nothing is built)
#   SERVER_ENV="DOTNET_gcConcurrent=0 …" bench/load-postgres.sh (runtime settings of both instances, to compare)
#
# 256 connections by default: each is one player waiting for its answer before asking again, and with
# 64 of them split over two instances each instance spends much of its time waiting on commits (a save
# is answered after its log flush) instead of working, so the run measured that wait more than what a
# second instance adds. CONNECTIONS=64 gives the earlier figures.
#
# Prints, for each workload and instance count: signed requests per second, their p99, the health
# endpoint's requests per second and the share; the CPU each instance, PostgreSQL and the load generator
# used during those slices, how the requests split between the instances, and PostgreSQL's commits and
# write-ahead log syncs per second.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/deps
tavlo_require_dotnet
tavlo_ensure_postgres
command -v taskset >/dev/null || { echo "taskset (util-linux) is needed" >&2; exit 1; }

DURATION=${DURATION:-10}
WARMUP=${WARMUP:-2}
CONNECTIONS=${CONNECTIONS:-256}
cores=$(nproc)
if [ "$cores" -ge 12 ]; then
  : "${A_CORES:=0-1}" "${B_CORES:=2-3}" "${PG_CORES:=4-8}" "${GEN_CORES:=9-$((cores - 1))}"
else
  : "${A_CORES:=0}" "${B_CORES:=1}" "${PG_CORES:=2-4}" "${GEN_CORES:=5-$((cores - 1))}"
fi
echo "cores: instance A $A_CORES, instance B $B_CORES, PostgreSQL $PG_CORES, load generator $GEN_CORES (of $cores)"

# The load generator builds the server with it; with both builds given, nothing is built.
[ -n "${SERVER_DLL:-}" ] && [ -n "${LOADGEN_DLL:-}" ] || dotnet build -c Release -v q -nologo bench/Tavlo.LoadGen >/dev/null
server_dll="${SERVER_DLL:-$PWD/src/Tavlo.Server/bin/Release/net10.0/Tavlo.Server.dll}"
loadgen_dll="${LOADGEN_DLL:-$PWD/bench/Tavlo.LoadGen/bin/Release/net10.0/Tavlo.LoadGen.dll}"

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

# Below the kernel's range of ports for outgoing connections, where a client socket (the generator's
# own) may hold a port that nothing listens on.
ephemeral_start=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
[ "$ephemeral_start" -gt 21000 ] 2>/dev/null || ephemeral_start=60000
free_port() {
  local port
  while :; do
    port=$((20000 + RANDOM % (ephemeral_start - 20000)))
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
    env ${SERVER_ENV:-} taskset -c "$cpus" dotnet "$server_dll" --urls "http://127.0.0.1:$port" >"$work/$name.log" 2>&1 &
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

# Every figure below is measured by the load generator during each phase's own slices: CPU of each
# instance, of PostgreSQL (the postmaster and its backends) and of the generator itself; PostgreSQL's
# commits and write-ahead log syncs per second (the time of a sync needs track_wal_io_timing).
psql_run "ALTER SYSTEM SET track_wal_io_timing = on" >/dev/null
psql_run "SELECT pg_reload_conf()" >/dev/null
postmaster=$(head -n 1 "$TAVLO_PG_DIR/data/postmaster.pid")
watch=(--cpu-watch "a=${pids[0]}" --cpu-watch "b=${pids[1]}" --cpu-watch "pg=tree:$postmaster" --pg-stats "$TAVLO_TEST_POSTGRES")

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
  # One instance and both instances in one run, slice for slice, so both meet the same machine load.
  out=$(taskset -c "$GEN_CORES" dotnet "$loadgen_dll" --url "$url_a" --compare-url "$url_a,$url_b" --app-secret "$(cat "$work/app-secret")" \
    --duration "$DURATION" --warmup "$WARMUP" --connections "$CONNECTIONS" --save-ratio "$ratio" "${watch[@]}" 2>&1 || true)
  grep -q '^RESULT' <<<"$out" || { echo "$out" >&2; exit 1; }
  sed -n '/^CPU in %/,/^RESULT/p' <<<"$out" | grep -v '^RESULT' | sed "s/^/$workload: /"
  while read -r line; do
    echo "$workload: $line"
    results+=("$workload ${line#RESULT }")
  done < <(grep '^RESULT' <<<"$out")
done

echo
echo "CPU in % of one core during the signed slices (instance A has $(count_cores "$A_CORES")00, B $(count_cores "$B_CORES")00, PostgreSQL ${pg_cores_count}00, generator $(count_cores "$GEN_CORES")00)"
printf '%-8s %-4s %8s %7s %8s %6s %6s %6s %6s %6s %11s %9s %8s %8s %9s\n' workload inst "signed/s" "p99 ms" "health/s" share "cpu A" "cpu B" "pg" gen split "commits/s" "syncs/s" "ms/sync" "walKB/s"
for r in "${results[@]}"; do
  read -r workload rest <<<"$r"
  get() { grep -o " $1=[^ ]*" <<<" $rest" | cut -d= -f2 || true; }
  split=$(get split); [ -n "$split" ] || split="-"
  printf '%-8s %-4s %8s %7.1f %8s %6s %6s %6s %6s %6s %11s %9s %8s %8s %9s\n' "$workload" "$(get instances)" "$(get signed_rps)" "$(get signed_p99_ms)" \
    "$(get health_rps)" "$(get share)" "$(get cpu_a)" "$(get cpu_b)" "$(get cpu_pg)" "$(get cpu_gen)" "$split" \
    "$(get pg_commits_s)" "$(get pg_wal_syncs_s)" "$(get pg_wal_sync_ms)" "$(get pg_wal_kb_s)"
done
echo "CPU during the health slices (A B generator):"
for r in "${results[@]}"; do
  read -r workload rest <<<"$r"
  get() { grep -o " $1=[^ ]*" <<<" $rest" | cut -d= -f2 || true; }
  echo "  $workload, $(get instances) instance(s): $(get hcpu_a) $(get hcpu_b) $(get hcpu_gen)"
done
for workload in mixed save; do
  one=$(printf '%s\n' "${results[@]}" | grep "^$workload instances=1 " | grep -o 'signed_rps=[0-9]*' | cut -d= -f2)
  two=$(printf '%s\n' "${results[@]}" | grep "^$workload instances=2 " | grep -o 'signed_rps=[0-9]*' | cut -d= -f2)
  [ -n "$one" ] && [ -n "$two" ] && [ "$one" -gt 0 ] && echo "$workload: two instances = $(awk -v a="$two" -v b="$one" 'BEGIN { printf "%.2f", a / b }')x one (goal: at least 1.6x)"
done
