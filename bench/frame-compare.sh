#!/usr/bin/env bash
# Frame time of the program with 300 tiles on the board against a bare Raylib loop drawing the same prisms and
# texts, both under one Xvfb (software rendering), 600 frames a run. The two alternate for a few rounds so a
# busy machine weighs on both alike; every run is printed, then the median of each side's run medians, the
# worst 99th percentile and the ratio of the medians.
#   bench/frame-compare.sh [FRAMES] [TILES] [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" = "--inner" ]; then
  # Inside the display: the program and the bare loop, in turn.
  for _ in $(seq "$5"); do
    dotnet src/Tavlo.Desktop/bin/Release/net10.0/Tavlo.Desktop.dll --frames "$2" --stats --demo-tiles "$3" --profile "$4" 2>/dev/null
    dotnet bench/Tavlo.BareLoop/bin/Release/net10.0/Tavlo.BareLoop.dll --frames "$2" --tiles "$3"
  done
  exit 0
fi

frames="${1:-600}"
tiles="${2:-300}"
rounds="${3:-3}"
dotnet build -c Release src/Tavlo.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Tavlo.BareLoop -v q -nologo >/dev/null
profile="$(mktemp -d)"
trap 'rm -rf "$profile"' EXIT

self="bench/frame-compare.sh"
if [ -n "${DISPLAY:-}" ]; then out="$("$self" --inner "$frames" "$tiles" "$profile" "$rounds")"
else out="$(xvfb-run -a -s '-screen 0 1280x1024x24' "$self" --inner "$frames" "$tiles" "$profile" "$rounds")"; fi
echo "$out"
echo "$out" | awk '
  function field(name,   i) { for (i = 1; i <= NF; i++) if ($i == name) return $(i + 1) + 0 }
  function median(a, n,   i, j, t) {
    for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  /^tavlo:/     { e[++ne] = field("median"); p = field("p99"); if (p > ep) ep = p }
  /^bare loop:/ { b[++nb] = field("median"); p = field("p99"); if (p > bp) bp = p }
  END {
    if (ne == 0 || nb == 0) exit 1
    em = median(e, ne); bm = median(b, nb)
    printf "program:   median %.2f ms, worst p99 %.2f ms (%d runs)\n", em, ep, ne
    printf "bare loop: median %.2f ms, worst p99 %.2f ms (%d runs)\n", bm, bp, nb
    printf "median ratio (program / bare loop): %.2f\n", em / bm
  }'
