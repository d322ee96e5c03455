#!/usr/bin/env bash
# Screenshots (and UI dumps) of every screen and popup at several window sizes, in real windows under Xvfb, to
# look at by eye: home, settings popup and screen, shop, piggy bank, gift code, refill lives, more coins, the
# level (start banner, play, pause, both booster guides), win and lose popups, the loading screen, its error
# panel, the sign-in screen with a document and the account chooser.
# Usage: tools/screens.sh [OUT_DIR] [WxH ...]   (default: a new tavlo-screens.* folder in the temporary folder and
#                                                540x960 1280x720 1366x768 1920x1080 800x600)
# Files are OUT_DIR/WxH/NN-name.png and .json; a step that fails is named and the script goes on with the rest.
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
if [ -n "${1:-}" ]; then out=$(mkdir -p "$1" && cd "$1" && pwd); shift; else out=$(mktemp -d "${TMPDIR:-/tmp}/tavlo-screens.XXXXXX"); fi
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(540x960 1280x720 1366x768 1920x1080 800x600)
cd "$root"
command -v xvfb-run >/dev/null || { echo "screens: xvfb-run is missing (apt-get install xvfb xauth)"; exit 1; }

work=$(mktemp -d "${TMPDIR:-/tmp}/tavlo-screens-work.XXXXXX")
trap 'rm -rf "$work"' EXIT
echo "== building"
for p in src/Tavlo.Desktop bench/Tavlo.ChainScript; do
  dotnet build "$p" -c Debug -v q -nologo -clp:ErrorsOnly >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
done
game="$root/src/Tavlo.Desktop/bin/Debug/net10.0/Tavlo.Desktop"
chain="$root/bench/Tavlo.ChainScript/bin/Debug/net10.0/Tavlo.ChainScript"
failed=0

# run NAME SIZE SCRIPT [game options...]: one window run on a fresh profile.
run() {
  local name=$1 size=$2 script=$3; shift 3
  local status=0 try
  # A run killed by a signal (a crash while the window opens) is tried once more.
  for try in 1 2; do
    status=0
    rm -rf "$work/profile"
    xvfb-run -a -s "-screen 0 1920x1200x24" "$game" --profile "$work/profile" --window-size "$size" --script "$script" "$@" \
      >"$dir/$name.log" 2>&1 || status=$?
    [ "$status" -lt 128 ] && break
    echo "screens: $size $name was killed by signal $((status - 128)) (try $try)"
  done
  if [ "$status" -ne 0 ]; then
    echo "screens: $size $name ended with status $status: $(grep -m1 'Tavlo:' "$dir/$name.log")"
    failed=1
  fi
}

for size in "${sizes[@]}"; do
  dir="$out/$size"; mkdir -p "$dir"
  echo "== $size"
  shot() { echo "$1 screenshot $dir/$2.png"; echo "$1 ui-dump $dir/$2.json"; }

  # The menus, offline; the developer keys take the lives away for the refill popup.
  {
    echo "0.0 wait-text Play 15"; shot 0.5 01-home
    echo "0.6 tap-text Settings"; shot 1.8 02-settings-popup; echo "1.9 key Escape"
    echo "2.5 tap-text Shop"; shot 3.2 03-shop; echo "3.3 wheel -6"; shot 3.8 04-shop-scrolled; echo "3.9 key Escape"
    echo "4.5 tap-text Piggy Bank"; shot 5.7 05-piggy-bank; echo "5.8 key Escape"
    echo "6.4 tap-text Info"; shot 7.0 06-settings-screen; echo "7.1 key Escape"
    echo "7.7 tap-text Gift code"; shot 8.6 07-gift-code; echo "8.7 type SUMMER-2024"; shot 9.0 08-gift-code-typed
    echo "9.1 key Escape"
    for t in 9.6 9.7 9.8 9.9 10.0; do echo "$t key C"; done
    echo "10.4 tap-text Play"; shot 11.6 09-refill-lives
    echo "11.7 tap-text 150"; shot 12.9 10-more-coins; echo "13.0 key Escape"
    echo "13.6 quit"
  } >"$work/menus.txt"
  run menus "$size" "$work/menus.txt" --offline --dev-keys

  # A level: the banner, play, the pause popup and the booster guides; then a won game of level 1.
  seed=3
  "$chain" --assets "$root/assets" --seed "$seed" --level 1 --stop none --drops 12 --tail 4 --size "$size" --out "$work/win-drags.txt" >"$dir/chain-win.log"
  {
    shot 1.0 11-start-banner; shot 3.0 12-game
    echo "3.1 key Escape"; shot 4.3 13-pause-popup; echo "4.4 key Escape"
    echo "5.0 tap-text Hammer"; shot 6.0 14-hammer-guide; echo "6.1 key Escape"
    echo "6.8 tap-text Move"; shot 7.8 15-move-guide; echo "7.9 key Escape"
    echo "8.5 quit"
  } >"$work/level.txt"
  run level "$size" "$work/level.txt" --offline --level 1 --seed "$seed"
  { grep -v ' quit$' "$work/win-drags.txt"; last=$(tail -1 "$work/win-drags.txt" | cut -d' ' -f1); shot "$last" 16-win; echo "$last quit"; } >"$work/win.txt"
  run win "$size" "$work/win.txt" --offline --level 1 --seed "$seed"

  # A lost game: drops that fill the board of a level the bot does not win.
  "$chain" --assets "$root/assets" --seed 2 --level 174 --stop none --drops 60 --tail 3 --size "$size" --out "$work/lose-drags.txt" >"$dir/chain-lose.log"
  { grep -v ' quit$' "$work/lose-drags.txt"; last=$(tail -1 "$work/lose-drags.txt" | cut -d' ' -f1); shot "$last" 17-lose; echo "$last quit"; } >"$work/lose.txt"
  run lose "$size" "$work/lose.txt" --offline --level 174 --seed 2

  # Start-up: the loading screen, the sign-in screen, a document and the account chooser (embedded server).
  {
    shot 0.0 18-loading
    echo "0.1 wait-text Continue with Google 30"; shot 0.5 19-login
    echo "0.6 tap-text Terms of Service"; shot 1.2 20-login-document; echo "1.3 key Escape"
    echo "1.8 quit"
  } >"$work/login.txt"
  run login "$size" "$work/login.txt"

  # The start-up error panel: a server that does not answer.
  { echo "0.0 wait-text Retry 40"; shot 0.5 21-startup-error; echo "0.6 quit"; } >"$work/error.txt"
  TAVLO_APP_SECRET=screens run error "$size" "$work/error.txt" --server http://127.0.0.1:9
done
echo "screens: written to $out"
exit $failed
