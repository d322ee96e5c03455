#!/usr/bin/env bash
# Follows the deployment guide of src/Tavlo.Server/README.md on this machine, as a new operator would, with
# the repository's own files (deploy/): the system user, the published server, the secret files, the unit's
# folders, two instances on PostgreSQL started the way deploy/systemd/tavlo@.service starts them, nginx with
# deploy/nginx/tavlo.conf in front, then a gift code, a purchase and its refund, a grant and a ban through the
# operator commands (deploy/tavlo-admin), each seen from the player's side through nginx, and the metrics of
# both instances. Everything is on loopback; the guide's paths (/etc/tavlo, /opt/tavlo, /var/lib/tavlo,
# /etc/nginx) live under a throw-away root folder that is removed at the end, and so is the system user when
# this run made it. Needs root. Ends within DEPLOY_CHECK_LIMIT seconds (default 240).
#
#   tools/deploy-check.sh            (KEEP=1 keeps the root folder and the logs, and names it)
#
# This machine has no running systemd, so the unit itself is not started: its file is checked with
# systemd-analyze (verify, and the security score, which must stay below 5), and each instance is started with
# exactly what the unit gives it: its User=, Environment= and EnvironmentFile=, UMask=, WorkingDirectory=, the
# folder StateDirectory= makes with StateDirectoryMode=, and its ExecStart= line. The sandboxing options are
# only analysed, not applied.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$PWD"
. .ci/deps

if [ "$(id -u)" -ne 0 ]; then
  echo "deploy-check: run as root (it makes a system user and runs the server as it)" >&2
  exit 1
fi
tavlo_require_dotnet
tavlo_ensure_postgres
tavlo_ensure_deploy_tools
started_at=$SECONDS

limit=${DEPLOY_CHECK_LIMIT:-240}
service_user=tavlo
app_id=tavlo-desktop
web_client=tavlo-sandbox-web-client
host=play.example.com

root="$(mktemp -d "${TMPDIR:-/tmp}/tavlo-deploy.XXXXXX")"
chmod 755 "$root"   # the service user must reach the folders under it, as it reaches / on a real machine
at() { printf '%s%s' "$root" "$1"; }   # a path of the guide, under the throw-away root

pids=()
made_user=""
status=1
cleanup() {
  local pid
  trap - EXIT
  [ -n "${watchdog:-}" ] && kill "$watchdog" 2>/dev/null
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  tavlo_stop_postgres
  if [ "$status" -ne 0 ] && [ -d "$(at /var/log)" ]; then
    for f in "$(at /var/log)"/*.log "$(at /var/log/nginx)"/error.log; do
      [ -s "$f" ] || continue
      echo "--- last lines of ${f#"$root"}" >&2
      tail -n 15 "$f" >&2
    done
  fi
  if [ "${KEEP:-}" = 1 ]; then echo "kept: $root"; else rm -rf "$root"; fi
  if [ -n "$made_user" ]; then userdel "$service_user" 2>/dev/null || true; groupdel "$service_user" 2>/dev/null || true; fi
  exit "$status"
}
trap cleanup EXIT
trap 'echo "deploy-check: stopped after ${limit}s" >&2; exit 1' USR1
(
  trap 'kill "$sleeper" 2>/dev/null; exit 0' TERM
  sleep "$limit" & sleeper=$!
  wait "$sleeper" && kill -USR1 $$ 2>/dev/null
) &
watchdog=$!

fail() { echo "deploy-check: FAILED: $*" >&2; exit 1; }
step() { echo "== $* ($((SECONDS - started_at)) s)"; }

# Ports: the unit puts an instance's metrics on "1" + its port, so instance ports are below 6554.
port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
pick_instance_port() {   # pick_instance_port AFTER: the first port above AFTER with it and its metrics port free
  local port=$(($1 + 1))
  while [ "$port" -le 6553 ]; do
    port_free "$port" && port_free "1$port" && { echo "$port"; return; }
    port=$((port + 1))
  done
  fail "no free pair of ports below 6554"
}
port_a=$(pick_instance_port 5000)
port_b=$(pick_instance_port "$port_a")
while :; do proxy_port=$((20000 + RANDOM % 10000)); port_free "$proxy_port" && break; done

# --- 1. The system user.
step "system user"
if ! id -u "$service_user" >/dev/null 2>&1; then
  useradd --system --user-group --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin "$service_user"
  made_user=1
fi

# --- 2. The server, published self-contained (no .NET on the server), owned by root: the service cannot change it.
step "publish"
rid=linux-x64
[ "$(uname -m)" = aarch64 ] && rid=linux-arm64
timeout 300 dotnet publish src/Tavlo.Server -c Release -r "$rid" --self-contained -o "$root/publish" -v q -nologo >"$root/publish.log" 2>&1 ||
  { cat "$root/publish.log" >&2; fail "dotnet publish"; }
install -d -m 755 "$(at /opt)" "$(at /opt/tavlo)"
cp -r "$root/publish/." "$(at /opt/tavlo)/"
chown -R root:root "$(at /opt/tavlo)"
chmod -R u=rwX,go=rX "$(at /opt/tavlo)"
as_service() { setpriv --reuid="$service_user" --regid="$service_user" --init-groups "$@"; }
as_service test -x "$(at /opt/tavlo/Tavlo.Server)" || fail "the service user cannot run /opt/tavlo/Tavlo.Server"
as_service test -w "$(at /opt/tavlo)" && fail "the service user can write to /opt/tavlo"

# --- 3. PostgreSQL: a role and a database of the game's own (the cluster is a throw-away one on loopback).
step "PostgreSQL"
tavlo_start_postgres || fail "PostgreSQL did not start"
db_password="$(openssl rand -hex 16)"
PGPASSWORD="$TAVLO_PG_PASSWORD" psql -h 127.0.0.1 -p "$TAVLO_PG_PORT" -U tavlo -d postgres -Atq -v ON_ERROR_STOP=1 >/dev/null <<SQL
CREATE ROLE tavlo_game LOGIN PASSWORD '$db_password';
CREATE DATABASE tavlo OWNER tavlo_game;
SQL

# --- 4. The secret files: readable by the service user only; the folder lets its group in, nobody else.
step "secrets and settings"
install -d -m 755 "$(at /etc)"
install -d -m 750 -o root -g "$service_user" "$(at /etc/tavlo)"
(
  umask 077
  openssl rand -hex 24 >"$(at /etc/tavlo/app-secret)"
  openssl rand -hex 32 >"$(at /etc/tavlo/session-key)"
  echo "Host=127.0.0.1;Port=$TAVLO_PG_PORT;Database=tavlo;Username=tavlo_game;Password=$db_password" >"$(at /etc/tavlo/database)"
  # Only a test deployment with the sandbox on has a sign-in key of its own.
  openssl genpkey -algorithm RSA -pkeyopt rsa_keygen_bits:2048 -out "$(at /etc/tavlo/signin-key.pem)" 2>/dev/null
)
chown "$service_user:$service_user" "$(at /etc/tavlo)"/{app-secret,session-key,database,signin-key.pem}
chmod 400 "$(at /etc/tavlo)"/{app-secret,session-key,database,signin-key.pem}
# The settings: deploy/tavlo.env as the guide installs it, with the sign-in lines of a test deployment
# (this machine has no real sign-in provider) and the guide's paths under the throw-away root.
under_root() { sed -e "s#/etc/tavlo#$(at /etc/tavlo)#g" -e "s#/opt/tavlo#$(at /opt/tavlo)#g" -e "s#/var/lib/tavlo#$(at /var/lib/tavlo)#g"; }
grep -v -e '^Tavlo__JwksUrl=' -e '^Tavlo__Issuer=' -e '^Tavlo__WebClientId=' -e '^Tavlo__EnableSandbox=' deploy/tavlo.env | under_root >"$(at /etc/tavlo/tavlo.env)"
printf 'Tavlo__EnableSandbox=true\nTavlo__SandboxSigningKeyFile=%s\n' "$(at /etc/tavlo/signin-key.pem)" >>"$(at /etc/tavlo/tavlo.env)"
chmod 644 "$(at /etc/tavlo/tavlo.env)"
as_service cat "$(at /etc/tavlo/app-secret)" >/dev/null || fail "the service user cannot read its secret"
as_service test -w "$(at /etc/tavlo/tavlo.env)" && fail "the service user can change its settings"
nobody_reads=$(setpriv --reuid=nobody --regid=nogroup --clear-groups cat "$(at /etc/tavlo/app-secret)" 2>/dev/null || true)
[ -z "$nobody_reads" ] || fail "another user can read the app secret"

# --- 5. The unit: checked by systemd's own analysis, with the guide's paths as they are.
step "unit"
unit_dir="$(at /etc/systemd/system)"
install -d -m 755 "$unit_dir"
under_root <deploy/systemd/tavlo@.service >"$unit_dir/tavlo@.service"
analysis="$root/analysis"
mkdir -p "$analysis"
cp deploy/systemd/tavlo@.service "$analysis/tavlo@$port_a.service"
verify_out=$(systemd-analyze verify "$unit_dir/tavlo@.service" 2>&1 || true)
# Verifying the template only reports its ExecStart, which must now exist; anything else is a fault of the file.
if [ -n "$verify_out" ]; then echo "$verify_out" >&2; fail "systemd-analyze verify"; fi
if systemd-analyze security --help 2>/dev/null | grep -q -- '--offline'; then
  score=$(systemd-analyze security --offline=true "$analysis/tavlo@$port_a.service" 2>&1 | sed -n 's/.*Overall exposure level for [^:]*: \([0-9.]*\).*/\1/p')
  [ -n "$score" ] || fail "systemd-analyze security gave no score"
  echo "systemd-analyze security: exposure $score (below 5 needed)"
  awk -v s="$score" 'BEGIN { exit !(s < 5) }' || fail "the unit's exposure $score is not below 5"
else
  echo "note: this systemd-analyze has no offline security analysis; the score was not checked"
fi

# The unit's [Service] settings, for an instance: every %i is its port.
unit_value() {   # unit_value KEY PORT: each value of KEY, one a line, in order
  sed -n '/^\[Service\]/,/^\[/p' "$unit_dir/tavlo@.service" | sed -n "s/^$1=//p" | sed "s/%i/$2/g"
}

# --- 6. The instances, started as systemd would start tavlo@PORT.
step "instances on 127.0.0.1:$port_a and :$port_b"
install -d -m 755 "$(at /var)" "$(at /var/lib)" "$(at /var/log)"
start_instance() {   # start_instance PORT (not in a subshell: its pid must reach the cleanup)
  local port=$1 user group mode state dir env_file umask_value exec_line
  user=$(unit_value User "$port"); group=$(unit_value Group "$port")
  mode=$(unit_value StateDirectoryMode "$port"); state=$(unit_value StateDirectory "$port")
  # StateDirectory=: /var/lib/NAME made before the start, its parents owned by root, the folder by User= with the mode.
  if [ -n "$state" ]; then
    dir="$(at /var/lib)/$state"
    install -d -m 755 "$(dirname "$dir")"
    install -d -m "${mode:-0755}" -o "$user" -g "$group" "$dir"
  fi
  env_file=$(unit_value EnvironmentFile "$port")
  umask_value=$(unit_value UMask "$port")
  exec_line=$(unit_value ExecStart "$port")
  local environment=(PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin HOME=/nonexistent USER="$user" LOGNAME="$user" SHELL=/usr/sbin/nologin)
  local line
  while IFS= read -r line; do
    case "$line" in '' | '#'*) continue ;; esac
    environment+=("$line")
  done <"$env_file"
  while IFS= read -r line; do environment+=("$line"); done < <(unit_value Environment "$port")
  local command
  read -ra command <<<"$exec_line"
  (
    cd "$(unit_value WorkingDirectory "$port")"
    umask "$umask_value"
    exec setpriv --reuid="$user" --regid="$group" --init-groups env -i "${environment[@]}" "${command[@]}"
  ) >"$(at /var/log)/tavlo@$port.log" 2>&1 &
  pids+=($!)
}
wait_ready() {   # wait_ready PORT PID: /health/ready answers 200 (the database is read), within 60 s
  local port=$1 pid=$2
  for _ in $(seq 1 600); do
    curl -fsS -o /dev/null "http://127.0.0.1:$port/health/ready" 2>/dev/null && return 0
    kill -0 "$pid" 2>/dev/null || fail "tavlo@$port ended at its start (systemd would start it again and again)"
    sleep 0.1
  done
  fail "tavlo@$port did not become ready"
}
start_instance "$port_a"
start_instance "$port_b"
wait_ready "$port_a" "${pids[0]}"
wait_ready "$port_b" "${pids[1]}"
for port in "$port_a" "$port_b"; do
  dir="$(at /var/lib/tavlo)/$port"
  [ "$(stat -c '%U %a' "$dir")" = "$service_user 700" ] || fail "$dir is $(stat -c '%U %a' "$dir"), not $service_user 700"
  pid=$(pgrep -f -- "--urls http://127.0.0.1:$port\$" | head -n 1)
  [ "$(ps -o user= -p "$pid" | tr -d ' ')" = "$service_user" ] || fail "tavlo@$port does not run as $service_user"
done

# --- 7. nginx in front, with the guide's file: its upstream ports, a self-signed certificate for the name, and
# loopback instead of port 443.
step "nginx on 127.0.0.1:$proxy_port"
cert_dir="$(at /etc/letsencrypt/live/$host)"
install -d -m 755 "$cert_dir" "$(at /etc/nginx/conf.d)" "$(at /var/log/nginx)" "$(at /var/lib/nginx)" "$(at /run)"
openssl req -x509 -newkey rsa:2048 -nodes -days 1 -subj "/CN=$host" -addext "subjectAltName=DNS:$host" \
  -keyout "$cert_dir/privkey.pem" -out "$cert_dir/fullchain.pem" 2>/dev/null
chmod 600 "$cert_dir/privkey.pem"
sed -e "s#server 127.0.0.1:5001 #server 127.0.0.1:$port_a #" -e "s#server 127.0.0.1:5002 #server 127.0.0.1:$port_b #" \
  -e "s#listen 443 #listen 127.0.0.1:$proxy_port #" -e "s#/etc/letsencrypt#$(at /etc/letsencrypt)#g" \
  deploy/nginx/tavlo.conf >"$(at /etc/nginx/conf.d/tavlo.conf)"
grep -q "127.0.0.1:$port_a " "$(at /etc/nginx/conf.d/tavlo.conf)" && grep -q "listen 127.0.0.1:$proxy_port " "$(at /etc/nginx/conf.d/tavlo.conf)" ||
  fail "deploy/nginx/tavlo.conf no longer has the lines this script adapts"
cat >"$(at /etc/nginx/nginx.conf)" <<EOF
worker_processes 1;
pid $(at /run/nginx.pid);
error_log $(at /var/log/nginx/error.log);
events { worker_connections 256; }
http {
    access_log $(at /var/log/nginx/access.log);
    client_body_temp_path $(at /var/lib/nginx/body);
    proxy_temp_path $(at /var/lib/nginx/proxy);
    fastcgi_temp_path $(at /var/lib/nginx/fastcgi);
    uwsgi_temp_path $(at /var/lib/nginx/uwsgi);
    scgi_temp_path $(at /var/lib/nginx/scgi);
    include $(at /etc/nginx/conf.d)/*.conf;
}
EOF
nginx -t -q -p "$(at /)" -c "$(at /etc/nginx/nginx.conf)" || fail "nginx -t"
nginx -p "$(at /)" -c "$(at /etc/nginx/nginx.conf)" -g 'daemon off;' 2>>"$(at /var/log/nginx/error.log)" &
pids+=($!)
public="https://$host:$proxy_port"
curl_public() { curl -sS --max-time 10 --resolve "$host:$proxy_port:127.0.0.1" --cacert "$cert_dir/fullchain.pem" "$@"; }
for _ in $(seq 1 100); do curl_public -o /dev/null "$public/" 2>/dev/null && break; sleep 0.1; done

# --- The player's side, through nginx: signed requests (X-Sign = MD5 of app id, time stamp and secret).
app_secret="$(cat "$(at /etc/tavlo/app-secret)")"
call() {   # call METHOD PATH [BODY] [TOKEN]: prints "HTTP_STATUS BODY"
  local method=$1 path=$2 body=${3:-} token=${4:-} ts sign args=()
  ts=$(date +%s)
  sign=$(printf '%s%s%s' "$app_id" "$ts" "$app_secret" | md5sum | cut -d' ' -f1)
  args=(-X "$method" -H "X-App-Id: $app_id" -H "X-Timestamp: $ts" -H "X-Sign: $sign" -w ' %{http_code}')
  [ -n "$body" ] && args+=(-H 'Content-Type: application/json' --data "$body")
  [ -n "$token" ] && args+=(-H "Authorization: Bearer $token")
  local out
  out=$(curl_public "${args[@]}" "$public$path")
  printf '%s %s' "${out##* }" "${out% *}"
}
expect_ok() {   # expect_ok WHAT "STATUS BODY": HTTP 200 and code 0; prints data
  local what=$1 answer=$2
  [ "${answer%% *}" = 200 ] && [ "$(jq -r .code <<<"${answer#* }")" = 0 ] || fail "$what: $answer"
  jq -c .data <<<"${answer#* }"
}
# The sandbox stands in for the platform; it is reached on an instance's own port, never through nginx.
sandbox_post() { curl -fsS --max-time 10 -H 'Content-Type: application/json' --data "$2" "http://127.0.0.1:$port_a$1"; }
store_post() {   # store_post PATH BODY TOKEN: the sandbox store as the game calls it, signed and with the player's session
  local ts sign
  ts=$(date +%s)
  sign=$(printf '%s%s%s' "$app_id" "$ts" "$app_secret" | md5sum | cut -d' ' -f1)
  curl -fsS --max-time 10 -H 'Content-Type: application/json' -H "X-App-Id: $app_id" -H "X-Timestamp: $ts" -H "X-Sign: $sign" \
    -H "Authorization: Bearer $3" --data "$2" "http://127.0.0.1:$port_a$1"
}
sign_in() {   # sign_in ACCOUNT_ID: prints "HTTP_STATUS BODY" of auth/google through nginx
  local nonce token
  nonce=$(openssl rand -hex 16)
  token=$(sandbox_post /sandbox/signin/token "{\"account_id\":\"$1\",\"nonce\":\"$nonce\",\"audience\":\"$web_client\"}" | jq -r .id_token)
  call POST /api/v1/auth/google "{\"id_token\":\"$token\",\"nonce\":\"$nonce\",\"display_name\":\"Deploy Check\",\"accepted_terms\":true}"
}

step "through nginx"
for path in /health /health/ready /metrics /sandbox/signin/accounts /; do
  code=$(curl_public -o /dev/null -w '%{http_code}' "$public$path")
  [ "$code" = 404 ] || fail "nginx answers $path with $code, not 404"
done
[ "$(curl -sS -o /dev/null -w '%{http_code}' "http://127.0.0.1:$port_a/metrics")" = 404 ] || fail "/metrics is served on the game port"
[ "$(curl -sS -o /dev/null -w '%{http_code}' "http://127.0.0.1:1$port_a/api/v1/legal/login-bundle")" = 404 ] || fail "the metrics port serves the game"
expect_ok "login bundle" "$(call GET '/api/v1/legal/login-bundle?locale=en')" >/dev/null
answer=$(curl_public -w ' %{http_code}' -H "X-App-Id: $app_id" -H "X-Timestamp: $(date +%s)" -H "X-Sign: 00" "$public/api/v1/legal/login-bundle")
[ "${answer##* }" = 403 ] || fail "a bad signature through nginx: $answer"

account=$(sandbox_post /sandbox/signin/accounts '{"email":"deploy-check@sandbox.tavlo.invalid","display_name":"Deploy Check"}' | jq -r .account.account_id)
signed=$(expect_ok "sign-in" "$(sign_in "$account")")
session=$(jq -r .token <<<"$signed")
player=$(jq -r .user_id <<<"$signed")
# Enough requests for both instances to answer some (least_conn takes turns when both are idle).
for n in 1 2 3 4 5 6; do
  expect_ok "save" "$(call POST /api/v1/gamedata/save "{\"key\":\"progress\",\"value\":\"{\\\"level\\\":$n}\"}" "$session")" >/dev/null
  loaded=$(expect_ok "load" "$(call GET '/api/v1/gamedata/load?key=progress' "" "$session")")
  [ "$(jq -r .value <<<"$loaded")" = "{\"level\":$n}" ] || fail "load after save $n: $loaded"
done

# --- 8. Live operations, with the operator commands of the guide.
step "operator commands"
install -d -m 755 "$(at /usr/local/bin)"
under_root <deploy/tavlo-admin >"$(at /usr/local/bin/tavlo-admin)"
chmod 755 "$(at /usr/local/bin/tavlo-admin)"
admin() { TAVLO_OPERATOR=deploy-check "$(at /usr/local/bin/tavlo-admin)" "$@"; }
admin help >/dev/null || fail "tavlo-admin help"

code="DEPLOY$(openssl rand -hex 3 | tr a-f A-F)"
admin giftcode add "$code" --reward '{"coin":250}' --uses 10 --reason "deploy check" >/dev/null || fail "giftcode add"
redeemed=$(expect_ok "redeem" "$(call POST /api/v1/redeem "{\"code\":\"$code\",\"request_id\":\"deploy-1\"}" "$session")")
[ "$(jq -c .reward <<<"$redeemed")" = '{"coin":250}' ] || fail "redeem gave $redeemed"
admin giftcode redemptions "$code" | grep -q "$player" || fail "giftcode redemptions does not list the player"

order=$(expect_ok "order create" "$(call POST /api/v1/recharge/create '{"product_id":"com.quintaro.gp99"}' "$session")" | jq -r .order_no)
# The store acts only for the player's own game: without the signature and the session a purchase is refused.
unsigned=$(curl -sS -o /dev/null -w '%{http_code}' --max-time 10 -H 'Content-Type: application/json' \
  --data "{\"account\":\"$account\",\"product_id\":\"com.quintaro.gp99\",\"obfuscated_account_id\":\"$order\"}" "http://127.0.0.1:$port_a/sandbox/billing/purchases")
[ "$unsigned" = 403 ] || fail "an unsigned store purchase got HTTP $unsigned, not 403"
purchase=$(store_post /sandbox/billing/purchases "{\"account\":\"$account\",\"product_id\":\"com.quintaro.gp99\",\"obfuscated_account_id\":\"$order\",\"pending\":false}" "$session" | jq -c .purchase)
paid=$(expect_ok "submit" "$(call POST /api/v1/recharge/submit "{\"order_no\":\"$order\",\"product_id\":\"com.quintaro.gp99\",\"purchase_token\":$(jq .purchase_token <<<"$purchase"),\"order_id\":$(jq .order_id <<<"$purchase")}" "$session")")
[ "$(jq -r .status <<<"$paid")" = paid ] || fail "submit: $paid"
admin order refund "$order" --reason "refunded in the store" >/dev/null || fail "order refund"
admin orders list --user "$player" | grep "$order" | grep -q REFUNDED || fail "orders list does not show the refund"
query=$(expect_ok "query after the refund" "$(call GET "/api/v1/recharge/query?order_no=$order" "" "$session")")
[ "$(jq -r .status <<<"$query")" = paid ] || fail "a refunded order should stay paid for the game: $query"

admin player grant "$player" --reward '{"coin":300}' --reason "outage compensation" >/dev/null || fail "player grant"
pending=$(expect_ok "pending grants" "$(call GET /api/v1/grants/pending "" "$session")")
[ "$(jq -c '.grants | map(.reward)' <<<"$pending")" = '[{"coin":300}]' ] || fail "pending grants: $pending"
grant_id=$(jq -r '.grants[0].grant_id' <<<"$pending")
expect_ok "grant ack" "$(call POST /api/v1/grants/ack "{\"grant_id\":\"$grant_id\"}" "$session")" >/dev/null
pending=$(expect_ok "pending grants after ack" "$(call GET /api/v1/grants/pending "" "$session")")
[ "$(jq '.grants | length' <<<"$pending")" = 0 ] || fail "an acknowledged grant is still pending: $pending"

admin player ban "$player" --reason "deploy check" >/dev/null || fail "player ban"
# Every instance refuses the held session within 5 s of the ban (each reads the list every 5 s).
banned_at=$SECONDS
for port in "$port_a" "$port_b"; do
  while :; do
    ts=$(date +%s)
    answer=$(curl -sS -w ' %{http_code}' -H "X-App-Id: $app_id" -H "X-Timestamp: $ts" -H "Authorization: Bearer $session" \
      -H "X-Sign: $(printf '%s%s%s' "$app_id" "$ts" "$app_secret" | md5sum | cut -d' ' -f1)" "http://127.0.0.1:$port/api/v1/gamedata/load?key=progress")
    [ "${answer##* }" = 401 ] && [ "$(jq -r .message <<<"${answer% *}")" = player_banned ] && break
    [ $((SECONDS - banned_at)) -le 7 ] || fail "tavlo@$port still serves a banned player: $answer"
    sleep 0.25
  done
done
answer=$(sign_in "$account")
[ "$(jq -r .code <<<"${answer#* }")" = 1003 ] || fail "a banned player's sign-in through nginx: $answer"
audit=$(admin audit list --player "$player")
for what in "order refund" "player grant" "player ban"; do
  grep -q "$what" <<<"$audit" || { echo "$audit" >&2; fail "audit list has no row for $what"; }
done
grep -q deploy-check <<<"$audit" || fail "the audit log does not name the operator"
admin audit list | grep -q "giftcode add" || fail "audit list has no row for giftcode add"

# --- 9. Metrics, from each instance's loopback metrics port.
step "metrics"
scrape() { curl -fsS --max-time 10 "http://127.0.0.1:1$1/metrics"; }
sum_metric() {   # sum_metric NAME LABEL PORT...: the sum over the instances of NAME's series that carry LABEL (or all)
  local total=0 port value
  for port in "${@:3}"; do
    value=$(scrape "$port" | awk -v m="$1" -v l="$2" '{ n = $1; sub(/\{.*/, "", n) } n == m && index($1, l) { v += $NF } END { print v + 0 }')
    total=$(awk -v a="$total" -v b="$value" 'BEGIN { print a + b }')
  done
  echo "$total"
}
for port in "$port_a" "$port_b"; do
  body=$(scrape "$port") || fail "no metrics on 127.0.0.1:1$port"
  grep -q '^http_server_request_duration_seconds_count{.*http_route="/api/v1/gamedata/load"' <<<"$body" ||
    fail "tavlo@$port served no game request through nginx (or its metrics lack them)"
  grep -q '^db_client_' <<<"$body" || fail "tavlo@$port shows no database client metrics"
  ! grep -qF -- "$db_password" <<<"$body" || fail "the database password is in the metrics"
  echo "tavlo@$port (127.0.0.1:1$port/metrics):"
  grep -E '^(tavlo_[a-z_]+_total|tavlo_gamedata_(save|load)_duration_seconds_count|db_client_connection_count|dotnet_gc_collections_total)' <<<"$body" |
    sed -e 's/otel_scope_name="[^"]*",\{0,1\}//' -e 's/db_client_connection_pool_name="[^"]*",//' -e 's/{}//' -e 's/^/  /' | sort | head -n 30
done
[ "$(sum_metric tavlo_signins_total 'result="ok"' "$port_a" "$port_b")" = 1 ] || fail "tavlo_signins_total ok is not 1"
[ "$(sum_metric tavlo_signins_total 'result="player_banned"' "$port_a" "$port_b")" = 1 ] || fail "the banned sign-in is not counted"
[ "$(sum_metric tavlo_gamedata_saves_total 'result="ok"' "$port_a" "$port_b")" = 6 ] || fail "tavlo_gamedata_saves_total ok is not 6"
[ "$(sum_metric tavlo_redemptions_total 'result="ok"' "$port_a" "$port_b")" = 1 ] || fail "tavlo_redemptions_total ok is not 1"
[ "$(sum_metric tavlo_orders_paid_total '' "$port_a" "$port_b")" = 1 ] || fail "tavlo_orders_paid_total is not 1"

# --- 10. The logs: JSON lines with the request's scope, and no secret in them.
step "logs"
for port in "$port_a" "$port_b"; do
  log="$(at /var/log)/tavlo@$port.log"
  jq -e . "$log" >/dev/null 2>&1 || fail "tavlo@$port's log is not JSON lines"
done
cat "$(at /var/log)"/tavlo@*.log | jq -e -s "map(select(.Scopes[]?.PlayerId? == \"$player\")) | length > 0" >/dev/null ||
  fail "no log line carries the player's id in its scope"
for secret in "$app_secret" "$(cat "$(at /etc/tavlo/session-key)")" "$db_password" "$session" "$code"; do
  ! grep -qF -- "$secret" "$(at /var/log)"/tavlo@*.log "$(at /var/log/nginx)"/*.log || fail "a secret, a session or a whole gift code is in a log"
done

# --- 11. Stop as systemd does (SIGTERM, then wait up to TimeoutStopSec): both end cleanly with status 0.
step "stop"
for i in 0 1; do kill -TERM "${pids[$i]}"; done
for i in 0 1; do
  rc=0
  wait "${pids[$i]}" || rc=$?
  [ "$rc" = 0 ] || fail "an instance ended with status $rc on SIGTERM"
done
pids=("${pids[@]:2}")
grep -q '"Application is shutting down..."' "$(at /var/log)/tavlo@$port_a.log" || fail "tavlo@$port_a did not shut down gracefully"

status=0
echo "deploy-check: passed in $((SECONDS - started_at)) s"
