#!/usr/bin/env bash
# Gift-code kill run: redeems codes in the real program against a standalone server and kills the program at the
# named fault points and at random moments, then starts it again and checks that every code the server counts as
# used for the player gave its coins exactly once. A fourth case loses the server's answer behind a proxy (502 after
# the server committed), and at the next start types the same code into the popup while the resumed request is held
# back: the two senders of one attempt must give the coins once.
# Usage: tools/giftcode-kill/run.sh SERVER_URL SERVER_DATA_DIR PROFILE RUNS
# The profile must already be signed in (its silent sign-in reaches the home screen). Needs xvfb-run.
set -u
url=$1; data=$2; profile=$3; runs=${4:-10}
root=$(cd "$(dirname "$0")/../.." && pwd)
bin="$root/src/Tavlo.Desktop/bin/Debug/net10.0/Tavlo.Desktop"
srv="$root/src/Tavlo.Server/bin/Debug/net10.0/Tavlo.Server"
export TAVLO_APP_SECRET=$(cat "$data/app-secret")
coins() { python3 -c "import json,sys;print(json.load(open('$profile/config/preferences.json'))['Coin']['v'])"; }
ledger() { python3 -c "import json;d=json.load(open('$profile/config/preferences.json'));print(len(json.loads(d.get('tavlo_gift_code_applied',{}).get('v','[]'))))"; }
pending() { python3 -c "import json;d=json.load(open('$profile/config/preferences.json'));print(d.get('tavlo_gift_code_pending',{}).get('v','{\"records\":[]}'))"; }
used() { Tavlo__DataDir="$data" "$srv" giftcode list 2>/dev/null | awk -v c="$1" '$1==c {print $0}' | grep -o '[0-9]*/[0-9]*' | head -1 | cut -d/ -f1; }
script=$(mktemp); printf '1.5 tap 435 752\n2.0 type %s\n3.0 key Enter\n' CODE > "$script"
kills=0; races=0; waited=0; reapplied=0; double=0; lost=0; granted=0
for i in $(seq 1 "$runs"); do
  for mode in gift_code_answer_kept gift_code_granted random lost_reply; do
    code="K$(date +%s%N | tail -c 9)$i"
    Tavlo__DataDir="$data" "$srv" giftcode add "$code" --reward '{"coin":10}' --uses 5 >/dev/null 2>&1
    sed "s/CODE/$code/" "$script" > "$script.run"
    before=$(coins)
    if [ "$mode" = random ]; then
      xvfb-run -a "$bin" --profile "$profile" --server "$url" --script "$script.run" --frames 600 >/dev/null 2>&1 &
      sleep "$(python3 -c 'import random;print(round(random.uniform(float('${KILL_FROM:-4}'),float('${KILL_TO:-9}')),2))')"
      pid=$(pgrep -f "^$bin --profile $profile" | head -1)
      [ -n "$pid" ] && kill -9 "$pid" && kills=$((kills+1))
      wait
    elif [ "$mode" = lost_reply ]; then
      out=$(mktemp); python3 "$root/tools/giftcode-kill/proxy.py" "$url" "${HOLD_RESUMED:-4}" >"$out" 2>/dev/null &
      proxy=$!
      for _ in $(seq 1 50); do [ -s "$out" ] && break; sleep 0.1; done
      purl=$(head -1 "$out")
      # The answer is lost: the attempt stays open. Then the resumed request and the popup race.
      xvfb-run -a "$bin" --profile "$profile" --server "$purl" --script "$script.run" --frames 400 >/dev/null 2>&1
      xvfb-run -a "$bin" --profile "$profile" --server "$purl" --script "$script.run" --frames 600 >/dev/null 2>&1
      kill "$proxy"; wait "$proxy" 2>/dev/null; rm -f "$out"
      races=$((races+1))
    else
      TAVLO_FAULT_POINT=$mode xvfb-run -a "$bin" --profile "$profile" --server "$url" --script "$script.run" --frames 600 >/dev/null 2>&1
      [ $? -ne 0 ] && kills=$((kills+1))
    fi
    # The next start applies what the killed run left (or asks again with the kept request id).
    xvfb-run -a "$bin" --profile "$profile" --server "$url" --frames 240 >/dev/null 2>&1
    after=$(coins); gained=$((after-before)); n=$(used "$code"); n=${n:-0}
    r=$(cat "$profile"/logs/tavlo.log* 2>/dev/null | grep -c "kept reply applied"); reapplied=$((reapplied+r))
    w=$(cat "$profile"/logs/tavlo.log* 2>/dev/null | grep -c "already on its way"); waited=$((waited+w))
    [ "$n" -ge 1 ] && granted=$((granted+1))
    if [ "$gained" -gt $((10*n)) ]; then double=$((double+1)); fi
    if [ "$gained" -lt $((10*n)) ]; then lost=$((lost+1)); fi
    echo "run $i $mode code=${code:0:3}... used=$n coins+$gained ledger=$(ledger) pending=$(pending)"
    rm -f "$profile"/logs/tavlo.log*
  done
done
echo "runs=$((runs*4)) kills=$kills lost_reply_races=$races sends_waited=$waited codes_used=$granted replies_reapplied=$reapplied double_grants=$double lost_rewards=$lost"
