#!/usr/bin/env bash
# Frame time of the real game during long chains against a bare Raylib loop drawing the same frames. A greedy bot
# plays level 100 headless and writes its drags as a window script (bench/Tavlo.ChainScript); the program replays it
# with --stats, and Tavlo.GameLoop records the same game's frames headless (solids, sprites, particles, UI draw
# list) and then draws them with the window's own drawing code and no engine. Both step 1/60 s a frame from the
# script's first frame to its quit, so they time the same frames (the frame counts must agree), and both open the
# window the same way (no multisampling on a CPU rasteriser). Both run under one Xvfb, alternating for a few
# rounds; every run is printed, then the median of each side's run medians, the worst 99th percentile and the
# ratio of the medians.
#   bench/chain-compare.sh [ROUNDS] [LEVEL] [SEED] [DROPS]
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" = "--inner" ]; then
  game() { dotnet src/Tavlo.Desktop/bin/Release/net10.0/Tavlo.Desktop.dll --script "$3" --level "$4" --seed "$5" --stats --profile "$6" 2>/dev/null; }
  bare() { dotnet bench/Tavlo.GameLoop/bin/Release/net10.0/Tavlo.GameLoop.dll --script "$3" --level "$4" --seed "$5" 2>/dev/null; }
  # Every other round the bare loop goes first, so a load that changes during a round favours neither side.
  for r in $(seq "$2"); do
    if [ $((r % 2)) -eq 1 ]; then game "$@"; bare "$@"; else bare "$@"; game "$@"; fi
  done
  exit 0
fi

rounds="${1:-3}"
level="${2:-100}"
seed="${3:-7}"
drops="${4:-25}"
dotnet build -c Release src/Tavlo.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Tavlo.GameLoop -v q -nologo >/dev/null
dotnet build -c Release bench/Tavlo.ChainScript -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet bench/Tavlo.ChainScript/bin/Release/net10.0/Tavlo.ChainScript.dll --seed "$seed" --level "$level" --stop none \
  --drops "$drops" --out "$work/chain.txt" --assets assets

self="bench/chain-compare.sh"
if [ -n "${DISPLAY:-}" ]; then out="$("$self" --inner "$rounds" "$work/chain.txt" "$level" "$seed" "$work/profile")"
else out="$(xvfb-run -a -s '-screen 0 1280x1024x24' "$self" --inner "$rounds" "$work/chain.txt" "$level" "$seed" "$work/profile")"; fi
echo "$out"
echo "$out" | awk '
  function field(name,   i) { for (i = 1; i <= NF; i++) if ($i == name) return $(i + 1) + 0 }
  function median(a, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  /^tavlo:/          { e[++ne] = field("median"); p = field("p99"); if (p > ep) ep = p; ef = field("frames") }
  /^bare game loop:/ { b[++nb] = field("median"); p = field("p99"); if (p > bp) bp = p; bf = field("frames") }
  END {
    if (ne == 0 || nb == 0) exit 1
    if (ef != bf) printf "warning: the game timed %d frames and the bare loop %d; the spans differ\n", ef, bf
    em = median(e, ne); bm = median(b, nb)
    printf "game:           median %.2f ms, worst p99 %.2f ms (%d runs)\n", em, ep, ne
    printf "bare game loop: median %.2f ms, worst p99 %.2f ms (%d runs)\n", bm, bp, nb
    printf "median ratio (game / bare game loop): %.2f\n", em / bm
  }'
