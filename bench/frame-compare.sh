#!/usr/bin/env bash
# Frame time of the program with 300 tiles on the board against a bare Raylib loop drawing the same prisms and
# texts, both under one Xvfb (software rendering), 600 frames each. Prints both figures and the ratio of medians.
#   bench/frame-compare.sh [FRAMES] [TILES]
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" = "--inner" ]; then
  # Runs inside the display: the program, then the bare loop.
  dotnet src/Tavlo.Desktop/bin/Release/net10.0/Tavlo.Desktop.dll --frames "$2" --stats --demo-tiles "$3" --profile "$4" 2>/dev/null
  dotnet bench/Tavlo.BareLoop/bin/Release/net10.0/Tavlo.BareLoop.dll --frames "$2" --tiles "$3"
  exit 0
fi

frames="${1:-600}"
tiles="${2:-300}"
dotnet build -c Release src/Tavlo.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Tavlo.BareLoop -v q -nologo >/dev/null
profile="$(mktemp -d)"
trap 'rm -rf "$profile"' EXIT

self="bench/frame-compare.sh"
if [ -n "${DISPLAY:-}" ]; then out="$("$self" --inner "$frames" "$tiles" "$profile")"
else out="$(xvfb-run -a -s '-screen 0 1280x1024x24' "$self" --inner "$frames" "$tiles" "$profile")"; fi
echo "$out"
echo "$out" | awk '
  /^tavlo:/     { for (i = 1; i <= NF; i++) if ($i == "median") e = $(i + 1) }
  /^bare loop:/ { for (i = 1; i <= NF; i++) if ($i == "median") b = $(i + 1) }
  END { if (b > 0) printf "median ratio (program / bare loop): %.2f\n", e / b }'
