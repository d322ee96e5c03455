#!/usr/bin/env bash
# Progress follows the player, shown in real windows: one standalone game server on loopback (a temporary data
# folder, sandbox sign-in on) and two profiles of the game under Xvfb.
#   A: signs in through the browser (the sandbox provider page) as a sandbox player, wins level 1 with real drags, leaves level 2 (a life),
#      redeems a gift code (screenshots: idle, redeeming, success, a second try refused) and quits.
#   B: a fresh profile, signs in as the same player; its home screen must show A's level, coins and lives, and its
#      settings popup the sync line.
# Usage: tools/two-profiles.sh [SHOTS_DIR]     (default a new folder of this run, tavlo-two-profiles-shots.* in the
#                                              temporary folder; PNGs and UI dumps go there)
# Prints what it read and checked; exits non-zero when a step fails or B does not show A's progress.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
. "$root/tools/lib/sandbox-server.sh"
# Each run gets its own folder unless one is named: a fixed one would belong to whoever ran the script first.
if [ -n "${1:-}" ]; then
  shots=$(mkdir -p "$1" && cd "$1" && pwd)
else
  shots=$(mktemp -d "${TMPDIR:-/tmp}/tavlo-two-profiles-shots.XXXXXX")
fi
cd "$root"
. .ci/deps
tavlo_require_dotnet
tavlo_ensure_packages "${TAVLO_WINDOW_PACKAGES[@]}" "${TAVLO_TEST_PACKAGES[@]}" || true
command -v xvfb-run >/dev/null || { echo "two-profiles: xvfb-run is missing (apt-get install xvfb xauth)"; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/tavlo-two-profiles.XXXXXX")
server_pid=""
cleanup() {
  tavlo_stop_server
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "two-profiles: FAILED: $*"; exit 1; }

echo "== building"
tavlo_build_players "$work" || fail "build"

echo "== standalone server"
data="$work/server"
tavlo_start_sandbox_server "$server" "$data" "$work/server.log" || fail "standalone server"
echo "server $url, data $data"
# The sign-in's browser: curl on the sandbox provider page, as Sandbox Player One.
export TAVLO_SIGNIN_BROWSER="$root/tools/signin-browser.sh" TAVLO_SIGNIN_ACCOUNT="Sandbox Player One" TAVLO_SIGNIN_LOG="$work/signin-browser.log"

code="TWO-$(date +%s)"
Tavlo__DataDir="$data" "$server" giftcode add "$code" --reward '{"coin":250}' || fail "giftcode add"

# A seed whose deal the bot wins in a few drops; the window, seeded the same, deals the same pieces.
seed=""
for s in $(seq 1 30); do
  out=$("$chain" --assets "$root/assets" --seed "$s" --level 1 --stop none --drops 12 --out "$work/chain.txt")
  drops=$(echo "$out" | sed -n 's/^chain script: \([0-9]*\) drops.*/\1/p')
  if echo "$out" | grep -q "state GAME_WIN" && [ "${drops:-99}" -le 8 ]; then seed=$s; break; fi
done
[ -n "$seed" ] || fail "no seed up to 30 gave a short winning game of level 1"
echo "level 1: seed $seed, $drops drops ($out)"

# Runs the game on a profile with a script; the log is kept next to the shots.
run_game() { # PROFILE SCRIPT NAME
  local status=0
  xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --profile "$1" --server "$url" --seed "$seed" --script "$2" \
    >"$shots/$3.log" 2>&1 || status=$?
  [ "$status" -eq 0 ] || { tail -5 "$shots/$3.log"; fail "profile $3 run ended with status $status"; }
}
# The text of the first element named NAME in a UI dump (one property per line).
ui_text() { # DUMP NAME
  awk -v n="\"name\": \"$2\"," 'index($0, n) { found = 1; next }
    found && /"text":/ { sub(/^[^:]*: "/, ""); sub(/",?$/, ""); print; exit }' "$1"
}
shows() { grep -qF "\"text\": \"$2\"" "$1"; } # DUMP TEXT

# Tick the box (it has no label) and continue; the browser (tools/signin-browser.sh) picks the account on the provider page.
sign_in() { # START
  cat <<EOF
$1 wait-text Sign in 20
$1 tap 92 566
$1 wait-text ✓ 5
$1 tap-text Continue with Google
$1 wait-text Play 30
EOF
}

echo "== profile A"
rm -f "$shots"/*.png "$shots"/*.json
{
  sign_in 0.5
  echo "1.0 ui-dump $shots/a-start.json"
  echo "1.5 tap-text Play"
  echo "1.6 wait-text 0/10 20"
  # The bot's drags, 1 s after the level shows (its intro goes first). A window frame is longer than the bot's, and
  # the dragged stack trails the pointer by a few frames: each release waits 0.6 s at the target, and each drop
  # 1.5 s more, so the stack is over its cell when let go and the board is still before the next one.
  awk -v base=2.6 -v slack=1.5 -v hold=0.6 '$2 == "quit" { next } $2 == "press" { k++ }
    { t = $1 + ($2 == "release" ? hold : 0); $1 = ""; printf "%.3f%s\n", base + t + (k - 1) * slack, $0 }' "$work/chain.txt"
} >"$work/a.txt"
last=$(tail -1 "$work/a.txt" | cut -d' ' -f1)
t() { awk -v a="$last" -v b="$1" 'BEGIN { printf "%.3f", a + b }'; }
field="270 527" # the code field (it has no label of its own)
cat >>"$work/a.txt" <<EOF
$(t 0.5) wait-text Level complete! 40
$(t 1.0) ui-dump $shots/a-win.json
$(t 1.0) screenshot $shots/a-win.png
$(t 1.5) tap-text Next
$(t 1.6) wait-text 0/20 20
$(t 4.6) tap 50 47
$(t 5.6) tap-text Home
$(t 6.6) tap-text Leave
$(t 6.7) wait-text Gift code 20
$(t 7.5) tap-text Gift code
$(t 7.6) wait-text Enter redeem code: 5
$(t 7.8) tap $field
$(t 8) type ${code,,}
$(t 8.3) screenshot $shots/gift-idle.png
$(t 8.4) tap-text Use Code
$(t 8.4) screenshot $shots/gift-redeeming.png
$(t 8.4) ui-dump $shots/gift-redeeming.json
$(t 8.5) wait-text Redeemed successfully: Coinx250 20
$(t 9.7) screenshot $shots/gift-success.png
$(t 10.5) tap $field
$(t 10.7) type $code
$(t 10.9) tap-text Use Code
$(t 11) wait-text This code has already been used on your account. 20
$(t 11) screenshot $shots/gift-refused.png
$(t 11.5) key Escape
$(t 12.5) ui-dump $shots/a-home.json
$(t 12.5) screenshot $shots/a-home.png
$(t 12.6) quit
EOF
cp "$work/a.txt" "$shots/a-script.txt"
run_game "$work/profile-a" "$work/a.txt" a

shows "$shots/gift-redeeming.json" "Checking code..." || fail "the redeeming screenshot's frame does not show \"Checking code...\""
start_coins=$(ui_text "$shots/a-start.json" CoinTxt)
reward=$(ui_text "$shots/a-win.json" RewardNonAdsTxt)
a_level=$(ui_text "$shots/a-home.json" CurrentLevelTxt)
a_coins=$(ui_text "$shots/a-home.json" CoinTxt)
a_lives=$(ui_text "$shots/a-home.json" HeartTxt)
echo "A: started with $start_coins coins, level 1 reward +$reward, gift code +250 -> home shows \"$a_level\", $a_coins coins, $a_lives lives"
[ "$a_level" = "Level 2" ] || fail "A's home shows \"$a_level\", not Level 2"
[ "$a_coins" = "$((start_coins + reward + 250))" ] || fail "A has $a_coins coins, not $start_coins + $reward + 250"
saves=$(grep -c 'response method=POST url=[^ ]*/api/v1/gamedata/save transportSuccess=True statusCode=200' "$shots/a.log" || true)
echo "A: $saves cloud saves answered by the server, the last at quit: $(grep -o '^[0-9:.]* INFO  GameServerApi[^ ]*: response method=POST url=[^ ]*/gamedata/save' "$shots/a.log" | tail -1 | cut -d' ' -f1)"

echo "== profile B"
{
  sign_in 0.5
  echo "3.0 ui-dump $shots/b-home.json"
  echo "3.0 screenshot $shots/b-home.png"
  echo "3.5 tap-text Settings"
  echo "4.5 ui-dump $shots/b-settings.json"
  echo "4.5 screenshot $shots/b-settings.png"
  echo "4.6 quit"
} >"$work/b.txt"
run_game "$work/profile-b" "$work/b.txt" b
b_level=$(ui_text "$shots/b-home.json" CurrentLevelTxt)
b_coins=$(ui_text "$shots/b-home.json" CoinTxt)
b_lives=$(ui_text "$shots/b-home.json" HeartTxt)
b_sync=$(ui_text "$shots/b-settings.json" SyncStatus)
echo "B: home shows \"$b_level\", $b_coins coins, $b_lives lives; settings: \"$b_sync\""
uses=$(Tavlo__DataDir="$data" "$server" giftcode list | awk -v c="$code" '$1 == c { print $2 }')
echo "server: gift code $code used $uses"

[ "$b_level" = "$a_level" ] || fail "B shows \"$b_level\", A reached \"$a_level\""
[ "$b_coins" = "$a_coins" ] || fail "B has $b_coins coins, A had $a_coins"
[ "$b_lives" = "$a_lives" ] || fail "B has $b_lives lives, A had $a_lives"
[ "$uses" = "1/1" ] || fail "the server counts $uses uses of the gift code"
[ -n "$b_sync" ] || fail "the settings popup shows no sync line"
echo "two-profiles: OK: B shows A's level ($b_level), coins ($b_coins) and lives ($b_lives); shots in $shots"
