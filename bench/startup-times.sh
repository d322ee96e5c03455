#!/usr/bin/env bash
# Start-up figures of the program as ./play builds and runs it, read from the program's own log lines:
#   offline      --offline, fresh profile, to the home screen
#   first run    embedded server, fresh profile, to the login screen shown
#   later run    embedded server, signed-in profile (silent sign-in), to the home screen
# Each figure is the median (with min and max) over RUNS runs, after one warm-up run that is not counted. A run
# that fails (no start-up line: a crash, a hang) is counted as failed and the series goes on.
# Usage: bench/startup-times.sh [RUNS [PROGRAM.dll ...]]      e.g. taskset -c 10-14 bench/startup-times.sh 7
# With several programs (two builds to compare), their runs alternate, so a drift of the machine hits both alike.
# Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
shift || true
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$runs" "$@"
fi
programs=("$@")
if [ ${#programs[@]} -eq 0 ]; then
  ./play --version >/dev/null   # builds what ./play runs
  programs=(artifacts/play/Tavlo.Desktop.dll)
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One run: prints the milliseconds of the "Start-up: $2 N ms" line, or fails with the run's last lines. The run is
# ended (SIGTERM closes it like its window: it saves and stops its server) once the line is out, or after 60 s.
run_once() {
  local dll=$1 pattern=$2; shift 2
  local err=$work/stderr pid ms="" t
  dotnet "$dll" "$@" 2>"$err" >/dev/null &
  pid=$!
  for ((t = 0; t < 600; t++)); do
    ms=$(grep -o "Start-up: $pattern [0-9]* ms" "$err" | head -1 | grep -o '[0-9]* ms$' | cut -d' ' -f1 || true)
    [ -n "$ms" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if [ -z "$ms" ]; then
    echo "no \"Start-up: $pattern\" line in a run of: $dll $*" >&2
    tail -5 "$err" >&2
    return 1
  fi
  echo "$ms"
}

# "label  median (min, max, n, failed)" from the numbers in a file and the count of failed runs.
summarise() {
  touch "$2"
  sort -n "$2" | awk -v name="$1" -v failed="$3" '{ v[NR] = $1 } END {
    if (NR == 0) { printf "%-44s no runs  (%d failed)\n", name, failed; exit }
    m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
    printf "%-44s median %5d ms  (min %d, max %d, %d runs, %d failed)\n", name, m, v[1], v[NR], NR, failed }'
}

# A signed-in profile for each program: tick the box, tap the button; the browser sign-in's page is driven by
# tools/signin-browser.sh (first account), an older build's in-window chooser by the last tap.
export TAVLO_SIGNIN_BROWSER="$(cd "$(dirname "$0")/.." && pwd)/tools/signin-browser.sh"
printf '2.0 tap 92 565\n2.3 tap 270 445\n3.5 tap 270 320\n7.0 quit\n' >"$work/signin.txt"
for p in "${!programs[@]}"; do
  run_once "${programs[$p]}" "the game was entered" --script "$work/signin.txt" --profile "$work/signed-in-$p" >/dev/null \
    || echo "the sign-in of the later-run profile failed; its runs may fail too" >&2
done

series() {
  local name=$1 pattern=$2 profile=$3; shift 3
  local i p prof ms
  local -a failed=()
  for p in "${!programs[@]}"; do failed[$p]=0; done
  for i in $(seq 0 "$runs"); do
    for p in "${!programs[@]}"; do
      if [ "$profile" = fresh ]; then prof=$work/fresh-$name-$p-$i; else prof=$work/signed-in-$p; fi
      if ms=$(run_once "${programs[$p]}" "$pattern" --profile "$prof" "$@"); then
        if [ "$i" -gt 0 ]; then echo "$ms" >>"$work/$name-$p"; fi
      else
        failed[$p]=$((failed[$p] + 1))
      fi
    done
  done
  for p in "${!programs[@]}"; do
    local label="$name"
    [ ${#programs[@]} -gt 1 ] && label="$name [${programs[$p]}]"
    summarise "$label" "$work/$name-$p" "${failed[$p]}"
  done
}

uptime
series offline "the game was entered" fresh --offline
series first-run-login "the login screen is up" fresh
series later-run-home "the game was entered" signed
uptime
