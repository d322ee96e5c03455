#!/usr/bin/env bash
# Two computers on one account, both running: every coin is accounted for. One standalone game server on loopback
# (a temporary data folder, sandbox sign-in and store on) and two profiles of the game under Xvfb, A and B.
#   1. A and B sign in as the same sandbox player, one after the other (a new player's 50 coins).
#   2. Both run at once: each buys the 150-coin pack at about the same moment; then A wins level 1 with real drags
#      (bench/Tavlo.ChainScript) while B spends 50 coins on a shuffle booster.
#   3. B plays offline (--offline) and spends another 50 on a booster while A, online, buys a second pack.
#   4. B starts online again, then A: both home screens and the server's copy must hold the expected sum.
# Usage: tools/two-computers.sh [SHOTS_DIR]     (default /tmp/tavlo-two-computers; PNGs, UI dumps and logs go there)
# Prints the coins expected and seen after each step; exits non-zero when a step fails or a coin is missing.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
. "$root/tools/lib/sandbox-server.sh"
shots=$(mkdir -p "${1:-/tmp/tavlo-two-computers}" && cd "${1:-/tmp/tavlo-two-computers}" && pwd)
cd "$root"
. .ci/deps
tavlo_require_dotnet
tavlo_ensure_packages "${TAVLO_WINDOW_PACKAGES[@]}" "${TAVLO_TEST_PACKAGES[@]}" || true
command -v xvfb-run >/dev/null || { echo "two-computers: xvfb-run is missing (apt-get install xvfb xauth)"; exit 1; }
command -v sqlite3 >/dev/null || { echo "two-computers: sqlite3 is missing (apt-get install sqlite3)"; exit 1; }

work=$(mktemp -d /tmp/tavlo-two-computers.XXXXXX)
server_pid=""
cleanup() {
  tavlo_stop_server
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "two-computers: FAILED: $*"; exit 1; }

echo "== building"
tavlo_build_players "$work" || fail "build"

echo "== standalone server"
data="$work/server"
tavlo_start_sandbox_server "$server" "$data" "$work/server.log" || fail "standalone server"
echo "server $url, data $data"
# The sign-in's browser: curl on the sandbox provider page, as Sandbox Player One.
export TAVLO_SIGNIN_BROWSER="$root/tools/signin-browser.sh" TAVLO_SIGNIN_ACCOUNT="Sandbox Player One" TAVLO_SIGNIN_LOG="$work/signin-browser.log"
# The checkout's browser: reads the sandbox checkout page as a browser would and presses Pay on it.
cat >"$work/checkout-browser.sh" <<'EOF'
#!/bin/sh
url="$1"
page=$(curl -s "$url")
token=$(printf '%s' "$page" | sed -n 's/.*name="form_token" value="\([^"]*\)".*/\1/p' | head -n 1)
origin=$(printf '%s' "$url" | sed -E 's#^(https?://[^/]+).*#\1#')
sleep 1
status=$(curl -s -o /dev/null -w '%{http_code}' -H "Origin: $origin" --data-urlencode "form_token=$token" --data "action=pay" "$url")
echo "checkout $(printf '%s' "$url" | sed -E 's#(/sbxcs_.{4})[^/?]*.*#\1...#'): form token ${#token} chars, pay answered $status" >>"${TAVLO_CHECKOUT_LOG:-/dev/null}"
EOF
chmod +x "$work/checkout-browser.sh"
export TAVLO_CHECKOUT_BROWSER="$work/checkout-browser.sh" TAVLO_CHECKOUT_LOG="$shots/checkout-browser.log"

# A seed whose deal the bot wins in a few drops; the window, seeded the same, deals the same pieces.
seed=""
for s in $(seq 1 30); do
  out=$("$chain" --assets "$root/assets" --seed "$s" --level 1 --stop none --drops 12 --out "$work/chain.txt")
  drops=$(echo "$out" | sed -n 's/^chain script: \([0-9]*\) drops.*/\1/p')
  if echo "$out" | grep -q "state GAME_WIN" && [ "${drops:-99}" -le 8 ]; then seed=$s; break; fi
done
[ -n "$seed" ] || fail "no seed up to 30 gave a short winning game of level 1"
echo "level 1: seed $seed, $drops drops"

# Runs the game on a profile with a script (extra options after the name); the log is kept next to the shots.
run_game() { # PROFILE SCRIPT NAME [OPTIONS...]
  local profile=$1 script=$2 name=$3 status=0
  shift 3
  local online=(--server "$url")
  [ "${1:-}" = "--offline" ] && online=()
  cp "$script" "$shots/$name-script.txt"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --profile "$profile" "${online[@]}" --seed "$seed" --script "$script" "$@" \
    >"$shots/$name.log" 2>&1 || status=$?
  [ "$status" -eq 0 ] || { tail -5 "$shots/$name.log"; fail "run $name ended with status $status"; }
}
ui_text() { # DUMP NAME: the text of the first element named NAME
  awk -v n="\"name\": \"$2\"," 'index($0, n) { found = 1; next }
    found && /"text":/ { sub(/^[^:]*: "/, ""); sub(/",?$/, ""); print; exit }' "$1"
}
cloud_coins() { sqlite3 "$data/tavlo.db" "select value from saves" | sed -n 's/.*"coin":\([0-9-]*\).*/\1/p' | head -1; }
paid_orders() { sqlite3 "$data/tavlo.db" "select count(*) from orders where status = 'paid'"; }

sign_in() { # START: tick the unlabelled box, continue; tools/signin-browser.sh picks the account on the provider page
  cat <<EOF
$1 wait-text Sign in 20
$1 tap 92 566
$1 wait-text ✓ 5
$1 tap-text Continue with Google
$1 wait-text Play 30
EOF
}
buy_pack() { # START: the 150-coin pack through the web checkout (paid by the checkout browser), then back home
  cat <<EOF
$1 tap-text Shop
$1 wait-text \$0.99 10
$1 tap-text 150
$1 wait-text Finish paying in your browser 15
$1 wait-text All set! Your items are ready. Coin +150 20
$1 tap-text ‹
$1 wait-text Play 10
EOF
}
at() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", a + b }'; } # START OFFSET
# In a level: use the shuffle booster held, then press again to buy one for 50 coins; then leave (a life) once the
# start banner has gone. START must be a moment the earlier lines have surely passed.
spend_on_booster() { # START
  cat <<EOF
$1 tap-text Play
$1 wait-text 0/10 20
$1 tap-text Shuffle
$1 tap-text Shuffle
$(at "$1" 3.5) tap 50 47
$(at "$1" 4.5) tap-text Home
$(at "$1" 5.5) tap-text Leave
$(at "$1" 5.6) wait-text Play 20
EOF
}
home_and_quit() { # START NAME: wait for the sync to settle, dump the home screen, quit
  cat <<EOF
$1 wait-text Play 30
$(awk -v a="$1" 'BEGIN { printf "%.1f", a + 12 }') ui-dump $shots/$2.json
$(awk -v a="$1" 'BEGIN { printf "%.1f", a + 12 }') screenshot $shots/$2.png
$(awk -v a="$1" 'BEGIN { printf "%.1f", a + 12.2 }') quit
EOF
}
coins_of() { ui_text "$shots/$1.json" CoinTxt; }
rm -f "$shots"/*.png "$shots"/*.json "$shots"/*.log

echo "== 1. both sign in"
{ sign_in 0.5; home_and_quit 1.0 a-0; } >"$work/a0.txt"
run_game "$work/profile-a" "$work/a0.txt" a-0
{ sign_in 0.5; home_and_quit 1.0 b-0; } >"$work/b0.txt"
run_game "$work/profile-b" "$work/b0.txt" b-0
start=$(coins_of b-0)
echo "A $(coins_of a-0) coins, B $start coins, cloud $(cloud_coins)"

echo "== 2. both running: both buy a pack; A wins level 1 while B buys a booster with coins"
{
  echo "0.5 wait-text Play 30"
  buy_pack 1.0
  echo "1.5 tap-text Play"
  echo "1.6 wait-text 0/10 20"
  awk -v base=2.6 -v slack=1.5 -v hold=0.6 '$2 == "quit" { next } $2 == "press" { k++ }
    { t = $1 + ($2 == "release" ? hold : 0); $1 = ""; printf "%.3f%s\n", base + t + (k - 1) * slack, $0 }' "$work/chain.txt"
} >"$work/a1.txt"
last=$(tail -1 "$work/a1.txt" | cut -d' ' -f1)
t() { awk -v a="$last" -v b="$1" 'BEGIN { printf "%.3f", a + b }'; }
cat >>"$work/a1.txt" <<EOF
$(t 0.5) wait-text Level complete! 40
$(t 1.0) ui-dump $shots/a-1-win.json
$(t 1.5) tap-text Next
$(t 1.6) wait-text 0/20 20
$(t 4.6) tap 50 47
$(t 5.6) tap-text Home
$(t 6.6) tap-text Leave
EOF
home_and_quit "$(t 7)" a-1 >>"$work/a1.txt"
{ echo "0.5 wait-text Play 30"; buy_pack 1.0; spend_on_booster 20; home_and_quit 27 b-1; } >"$work/b1.txt"
run_game "$work/profile-a" "$work/a1.txt" a-1 & a_pid=$!
run_game "$work/profile-b" "$work/b1.txt" b-1 & b_pid=$!
wait "$a_pid" || fail "A's run in step 2"
wait "$b_pid" || fail "B's run in step 2"
reward=$(ui_text "$shots/a-1-win.json" RewardNonAdsTxt)
echo "A $(coins_of a-1), B $(coins_of b-1), cloud $(cloud_coins); level 1 reward +$reward; paid orders $(paid_orders)"

echo "== 3. B offline spends 50 on a booster while A buys another pack"
{ echo "0.5 wait-text Play 30"; spend_on_booster 1.0; home_and_quit 7.0 b-2; } >"$work/b2.txt"
{ echo "0.5 wait-text Play 30"; buy_pack 1.0; home_and_quit 1.5 a-2; } >"$work/a2.txt"
run_game "$work/profile-b" "$work/b2.txt" b-2 --offline & b_pid=$!
run_game "$work/profile-a" "$work/a2.txt" a-2 & a_pid=$!
wait "$a_pid" || fail "A's run in step 3"
wait "$b_pid" || fail "B's offline run in step 3"
echo "A $(coins_of a-2), B (offline) $(coins_of b-2), cloud $(cloud_coins); paid orders $(paid_orders)"

echo "== 4. B online again, then A"
home_and_quit 0.5 b-3 >"$work/b3.txt"
run_game "$work/profile-b" "$work/b3.txt" b-3
home_and_quit 0.5 a-3 >"$work/a3.txt"
run_game "$work/profile-a" "$work/a3.txt" a-3
paid=$(paid_orders)
expected=$((start + 150 * paid + reward - 50 - 50))
a_coins=$(coins_of a-3); b_coins=$(coins_of b-3); cloud=$(cloud_coins)
echo "expected $start + 150 x $paid paid orders + $reward (level 1) - 50 - 50 (two boosters) = $expected"
echo "seen: A $a_coins, B $b_coins, cloud copy $cloud"
[ "$paid" = 3 ] || fail "the server has $paid paid orders, not 3"
[ "$a_coins" = "$expected" ] || fail "A shows $a_coins coins, expected $expected"
[ "$b_coins" = "$expected" ] || fail "B shows $b_coins coins, expected $expected"
[ "$cloud" = "$expected" ] || fail "the cloud copy holds $cloud coins, expected $expected"
echo "two-computers: OK: every coin accounted for ($expected on A, B and the cloud copy); shots in $shots"
