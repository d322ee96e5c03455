#!/usr/bin/env bash
# Players named in ten scripts and with emoji, each signed in through the sandbox chooser against a standalone
# server in a real window under Xvfb: a screenshot and a UI dump of the settings popup's account line for each, and a
# check that the line reads "Signed in as NAME" and that the window's font layer drew no character as a box.
# Usage: tools/names-table.sh [OUT_DIR]     (default: a new tavlo-names.* folder in the temporary folder)
# Files: OUT_DIR/NN-script.png, .json and .log; a line per name, then "N passed, N failed".
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
. "$root/tools/lib/sandbox-server.sh"
if [ -n "${1:-}" ]; then out=$(mkdir -p "$1" && cd "$1" && pwd); else out=$(mktemp -d "${TMPDIR:-/tmp}/tavlo-names.XXXXXX"); fi
cd "$root"
command -v xvfb-run >/dev/null || { echo "names-table: xvfb-run is missing (apt-get install xvfb xauth)"; exit 1; }

names=(
  "latin|Zoë Ångström-Núñez"
  "greek|Ελένη Παπαδοπούλου"
  "cyrillic|Анастасия Иванова"
  "arabic|فاطمة الزهراء"
  "hebrew|נועה כהן 2"
  "devanagari|प्रिया शर्मा"
  "thai|สมชาย ใจดี"
  "chinese|王小明"
  "japanese|さくら 山田"
  "korean|김민준"
  "emoji|Zoë 😀 日本 👩‍💻🇯🇵"
)

work=$(mktemp -d "${TMPDIR:-/tmp}/tavlo-names-work.XXXXXX")
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

echo "== building"
for p in src/Tavlo.Desktop src/Tavlo.Server; do
  dotnet build "$p" -c Debug -v q -nologo -clp:ErrorsOnly >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
done
game="$root/src/Tavlo.Desktop/bin/Debug/net10.0/Tavlo.Desktop"
server="$root/src/Tavlo.Server/bin/Debug/net10.0/Tavlo.Server"

data="$work/server"
tavlo_start_sandbox_server "$server" "$data" "$work/server.log" || { echo "names-table: no standalone server"; exit 1; }

passed=0 failed=0 i=0
for entry in "${names[@]}"; do
  i=$((i + 1))
  script=${entry%%|*} name=${entry#*|}
  base=$(printf "%s/%02d-%s" "$out" "$i" "$script")
  cat >"$work/script.txt" <<SCRIPT
0.5 wait-text Sign in 20
0.5 tap 92 566
0.5 wait-text ✓ 5
0.5 tap-text Continue with Google
1.0 tap-text Use another account
1.5 type $name
1.6 key Tab
1.7 type player$i@example.test
1.8 key Enter
1.8 wait-text Play 30
2.5 tap-text Settings
3.8 ui-dump $base.json
3.8 screenshot $base.png
3.9 quit
SCRIPT
  status=0
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --profile "$work/profile-$i" --server "$url" \
    --script "$work/script.txt" >"$base.log" 2>&1 || status=$?
  # The dump escapes non-ASCII characters; a JSON reader gives the text back.
  shown=$(awk '/"name": "AccountName",/ { found = 1; next } found && /"text":/ { sub(/^[^:]*: /, ""); sub(/,$/, ""); print; exit }' "$base.json" 2>/dev/null \
    | /usr/bin/python3 -c 'import json, sys; print(json.loads(sys.stdin.read() or "\"\""))')
  boxes=$(grep -o 'Fonts: no font has U+[0-9A-F]*' "$base.log" | sort -u | tr '\n' ' ')
  if [ "$status" -eq 0 ] && [ "$shown" = "Signed in as $name" ] && [ -z "$boxes" ]; then
    passed=$((passed + 1)); echo "ok    $script: \"$shown\" ($base.png)"
  else
    failed=$((failed + 1)); echo "FAIL  $script: status $status, shows \"$shown\" ${boxes:+boxes: $boxes}($base.log)"
  fi
done
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
