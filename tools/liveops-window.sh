#!/usr/bin/env bash
# A grant and a ban as the player meets them in a real window under Xvfb, against a standalone server on
# loopback with the sandbox on: one profile signs in, an operator grants it coins, the next start shows the
# toast; the operator bans the player, the next start stops on the loading screen with the ban text.
# Usage: tools/liveops-window.sh [SHOTS_DIR]   (PNGs, UI dumps, logs and the audit log end up there)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
. "$root/tools/lib/sandbox-server.sh"
shots="${1:-$(mktemp -d "${TMPDIR:-/tmp}/tavlo-liveops-shots.XXXXXX")}"
mkdir -p "$shots"
work="$(mktemp -d)"
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "liveops-window: FAILED: $*"; exit 1; }

for p in src/Tavlo.Desktop src/Tavlo.Server; do
  dotnet build "$p" -c Debug -v q -nologo -clp:ErrorsOnly >"$work/build.log" 2>&1 || { cat "$work/build.log"; fail "build of $p"; }
done
game="$root/src/Tavlo.Desktop/bin/Debug/net10.0/Tavlo.Desktop"
server="$root/src/Tavlo.Server/bin/Debug/net10.0/Tavlo.Server"

data="$work/server"
tavlo_start_sandbox_server "$server" "$data" "$shots/server.log" || fail "standalone server"
# The sign-in's browser: curl on the sandbox provider page, as Sandbox Player One.
export TAVLO_SIGNIN_BROWSER="$root/tools/signin-browser.sh" TAVLO_SIGNIN_ACCOUNT="Sandbox Player One" TAVLO_SIGNIN_LOG="$work/signin-browser.log"
ops() { Tavlo__DataDir="$data" "$server" "$@" --operator window-test; }

run_game() { # SCRIPT NAME
  local status=0
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --profile "$work/profile" --server "$url" --script "$1" >"$shots/$2.log" 2>&1 || status=$?
  [ "$status" -eq 0 ] || { tail -5 "$shots/$2.log"; fail "run $2 ended with status $status"; }
}

cat >"$work/1.txt" <<'S'
0.5 wait-text Sign in 20
0.5 tap 92 566
0.6 wait-text ✓ 5
0.7 tap-text Continue with Google
0.9 wait-text Play 30
1.5 ui-dump SHOTS/first-home.json
1.6 quit
S
sed -i "s#SHOTS#$shots#" "$work/1.txt"
run_game "$work/1.txt" first
user=$(ops players list | awk 'NR == 2 { print $1 }')
[ -n "$user" ] || fail "no player after the first sign-in"
echo "player $user"

ops player grant "$user" --reward '{"coin":300,"hammer":2}' --reason "outage compensation"
cat >"$work/2.txt" <<S
0.5 wait-text A gift from the team has arrived: Coinx300, Hammerx2 30
0.6 screenshot $shots/grant-toast.png
0.6 ui-dump $shots/grant-toast.json
2.0 quit
S
run_game "$work/2.txt" grant
ops player grants "$user"

ops player ban "$user" --reason "cheating report"
cat >"$work/3.txt" <<S
0.5 wait-text This account has been suspended. If you think this is a mistake, please contact support. 30
0.6 screenshot $shots/ban-loading.png
0.6 ui-dump $shots/ban-loading.json
1.5 quit
S
run_game "$work/3.txt" ban
ops audit list | tee "$shots/audit.txt"
echo "liveops-window: shots in $shots"
