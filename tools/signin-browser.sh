#!/usr/bin/env bash
# A browser for unattended runs: the game hands it the sandbox provider's sign-in address (TAVLO_SIGNIN_BROWSER names
# this script). It reads the page with curl as a browser would (cookie, form token, Origin), picks the account whose
# name is TAVLO_SIGNIN_ACCOUNT (default the first one listed), or makes one from TAVLO_SIGNIN_EMAIL (and that name),
# and follows the redirect to the game's loopback port. TAVLO_SIGNIN_CANCEL=1: presses Cancel on the page instead.
# Returns at once; the work goes on in the background and its log is TAVLO_SIGNIN_LOG (default /dev/null).
set -u
url=$1
log=${TAVLO_SIGNIN_LOG:-/dev/null}
(
  set -euo pipefail
  jar=$(mktemp); page=$(mktemp)
  trap 'rm -f "$jar" "$page"' EXIT
  decode() { sed -e 's/&quot;/"/g' -e "s/&#39;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g'; }
  curl -fsS -c "$jar" -b "$jar" "$url" -o "$page"
  origin=$(echo "$url" | grep -o '^http://[^/]*')
  want=${TAVLO_SIGNIN_ACCOUNT:-}
  if [ -n "${TAVLO_SIGNIN_EMAIL:-}" ]; then
    id=""
  elif [ -n "$want" ]; then
    id=$(grep -o 'name="account_id" value="[^"]*"><b>[^<]*</b>' "$page" | grep -F "<b>$want</b>" | head -1 | sed 's/.*value="\([^"]*\)".*/\1/')
  else
    id=$(grep -o 'name="account_id" value="[^"]*"' "$page" | head -1 | sed 's/.*value="\([^"]*\)"/\1/')
  fi
  [ -n "$id" ] || [ -n "${TAVLO_SIGNIN_EMAIL:-}" ] || { echo "signin-browser: no account ${want:-at all} on the page"; exit 1; }
  if [ "${TAVLO_SIGNIN_CANCEL:-}" = 1 ]; then choice=(--data-urlencode "action=cancel")
  elif [ -n "$id" ]; then choice=(--data-urlencode "account_id=$id"); else
    choice=(--data-urlencode "action=create" --data-urlencode "display_name=${want:-Test Player}" --data-urlencode "email=$TAVLO_SIGNIN_EMAIL"); fi
  args=()
  # The first form's hidden fields: the request's own parameters and the form token.
  while IFS= read -r field; do
    name=$(echo "$field" | sed 's/.*name="\([^"]*\)".*/\1/' | decode)
    value=$(echo "$field" | sed 's/.*value="\([^"]*\)".*/\1/' | decode)
    args+=(--data-urlencode "$name=$value")
  done < <(sed '/<\/form>/q' "$page" | grep -o '<input type="hidden" name="[^"]*" value="[^"]*">')
  location=$(curl -fsS -c "$jar" -b "$jar" -H "Origin: $origin" -o /dev/null -w '%{redirect_url}' \
    "${args[@]}" "${choice[@]}" "$origin/connect/authorize")
  [ -n "$location" ] || { echo "signin-browser: the page did not redirect"; exit 1; }
  curl -fsS -o /dev/null "$location"
  echo "signin-browser: signed in as ${TAVLO_SIGNIN_EMAIL:-${want:-the first account}}"
) >>"$log" 2>&1 &
exit 0
