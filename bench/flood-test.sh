#!/usr/bin/env bash
# The per-address limits under a flood: a standalone server on 127.0.0.1 (sandbox on, default limits), signed
# cloud-save traffic from bench/Tavlo.LoadGen (its players on their own loopback addresses) and health probes
# on fresh connections, each run once quiet and once while one client opens 20,000 idle half-requests and
# another floods sign-in, alternating ROUNDS times. Everything goes to 127.0.0.1 only and stops by itself.
#   bench/flood-test.sh [ROUNDS]      (SERVER_CORES, GEN_CORES, FLOOD_CORES, DURATION, CONNECTIONS)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-2}
server_cores=${SERVER_CORES:-0-3} gen_cores=${GEN_CORES:-4-7} flood_cores=${FLOOD_CORES:-8-10}
duration=${DURATION:-10} connections=${CONNECTIONS:-32}
dotnet build -c Release src/Tavlo.Server -v q -nologo -clp:ErrorsOnly
dotnet build -c Release bench/Tavlo.LoadGen -v q -nologo -clp:ErrorsOnly
dotnet build -c Release bench/Tavlo.Flood -v q -nologo -clp:ErrorsOnly
work=$(mktemp -d)
port=$((20000 + RANDOM % 20000)) metrics=$((port + 1))
Tavlo__DataDir=$work Tavlo__EnableSandbox=true Tavlo__Metrics__Port=$metrics Logging__LogLevel__Default=Warning \
  taskset -c "$server_cores" dotnet src/Tavlo.Server/bin/Release/net10.0/Tavlo.Server.dll --urls "http://127.0.0.1:$port" >"$work/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.1; done
secret=$(cat "$work/app-secret")
# LoadGen: its players sign in (each from its own loopback address), warm up 2 s per phase, then DURATION s of
# health and of signed traffic in alternating 1 s slices; the flood lasts the whole of it.
span=$((2 * duration + 6))
run() {
  local label=$1; shift
  echo "== $label"
  taskset -c "$flood_cores" dotnet bench/Tavlo.Flood/bin/Release/net10.0/Tavlo.Flood.dll --port "$port" --duration "$span" --probes-per-second 20 "$@" >"$work/flood.out" &
  local flood=$!
  taskset -c "$gen_cores" dotnet bench/Tavlo.LoadGen/bin/Release/net10.0/Tavlo.LoadGen.dll --url "http://127.0.0.1:$port" --app-secret "$secret" \
    --duration "$duration" --connections "$connections" --sources "$connections" --cpu-watch server=$server | grep -E "^(health|gamedata|RESULT|  gamedata)" || true
  wait $flood
  cat "$work/flood.out"
}
for r in $(seq "$rounds"); do
  run "round $r: no flood"
  run "round $r: flood" --connections 20000 --signin-flood 64 --app-secret "$secret"
done
echo "== /metrics (game counters)"
curl -s "http://127.0.0.1:$metrics/metrics" | grep -E "^tavlo_" | grep -v "_bucket{" || true
