# Sourced by the tools that play real programs against a standalone server with the sandbox on:
#   tavlo_start_sandbox_server SERVER_BINARY DATA_DIR LOG_FILE
# starts it on a free loopback port and sets server_pid and url (http://127.0.0.1:PORT) and TAVLO_APP_SECRET;
# on failure it prints the log and a reason and returns 1. The caller stops server_pid when it is done.
tavlo_start_sandbox_server() {
  local binary=$1 data=$2 log=$3
  mkdir -p "$data"
  Tavlo__DataDir="$data" Tavlo__EnableSandbox=true "$binary" --urls http://127.0.0.1:0 >"$log" 2>&1 &
  server_pid=$!
  url=""
  for _ in $(seq 1 100); do
    url=$(grep -o 'Tavlo server listening on http://127\.0\.0\.1:[0-9]*' "$log" | grep -o 'http://.*' || true)
    [ -n "$url" ] && break
    kill -0 "$server_pid" 2>/dev/null || { cat "$log"; echo "the server did not start"; return 1; }
    sleep 0.2
  done
  [ -n "$url" ] || { echo "the server did not say where it listens"; return 1; }
  export TAVLO_APP_SECRET; TAVLO_APP_SECRET=$(cat "$data/app-secret")
}

#   tavlo_build_players WORK_DIR
# builds the program, the server and the chain-script bot (Debug) and sets game, server and chain to their binaries;
# on failure it prints the build's errors and returns 1.
tavlo_build_players() {
  local work=$1 p
  for p in src/Tavlo.Desktop src/Tavlo.Server bench/Tavlo.ChainScript; do
    dotnet build "$root/$p" -c Debug -v q -nologo -clp:ErrorsOnly >"$work/build.log" 2>&1 || { cat "$work/build.log"; echo "build of $p"; return 1; }
  done
  game="$root/src/Tavlo.Desktop/bin/Debug/net10.0/Tavlo.Desktop"
  server="$root/src/Tavlo.Server/bin/Debug/net10.0/Tavlo.Server"
  chain="$root/bench/Tavlo.ChainScript/bin/Debug/net10.0/Tavlo.ChainScript"
}

#   tavlo_stop_server : stops server_pid when one runs (for the caller's clean-up)
tavlo_stop_server() {
  if [ -n "${server_pid:-}" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
}
