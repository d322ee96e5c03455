#!/usr/bin/env bash
# Builds the player's packages and checks them as a player's machine would see them:
#   tools/package-check.sh [--no-build]    (--no-build checks what ./package left in artifacts/packages)
# Linux: the tar.gz is unpacked in a fresh folder and run, under Xvfb, by a throw-away user with an empty home
# (as root; otherwise by the current user with an empty HOME): offline with a screenshot of the home screen, its
# window's class and icon read with xprop, its files in that user's XDG folders; once more with the embedded
# server through a sign-in; without its native library (one line); installed and uninstalled with install.sh.
# Windows and macOS: the zips' contents (a GUI executable with icon and version, the bundle's Info.plist).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
. .ci/deps
tavlo_require_dotnet
tavlo_ensure_packages "${TAVLO_WINDOW_PACKAGES[@]}" "${TAVLO_TEST_PACKAGES[@]}" "${TAVLO_PACKAGE_CHECK_PACKAGES[@]}"
version="$(tr -d ' \r\n' <VERSION)"
started=$SECONDS
[ "${1:-}" = "--no-build" ] || ./package

failures=0
ok() { echo "  ok: $*"; }
bad() { echo "  FAILED: $*"; failures=$((failures + 1)); }
check() { # DESCRIPTION COMMAND...
  local what=$1; shift
  if "$@" >/dev/null 2>&1; then ok "$what"; else bad "$what"; fi
}

work="$(mktemp -d "${TMPDIR:-/tmp}/tavlo-package-check.XXXXXX")"
user=""
cleanup() {
  [ -n "$user" ] && userdel "$user" >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT
chmod 755 "$work"

echo "== Linux package"
tar -C "$work" -xzf "artifacts/packages/tavlo-$version-linux-x64.tar.gz"
app="$work/tavlo-$version-linux-x64"
home="$work/home"
mkdir -m 700 "$home"
run_as=()
if [ "$(id -u)" -eq 0 ]; then
  user="tavlo-check-$$"
  useradd --no-create-home --home-dir "$home" --shell /bin/sh "$user"
  chown "$user:" "$home"
  run_as=(runuser -u "$user" --)
else
  echo "  (not root: runs as $(id -un) with an empty HOME)"
fi
# The player's environment: an empty home, no XDG variables, nothing of ours.
player() { "${run_as[@]}" env -i HOME="$home" PATH=/usr/local/bin:/usr/bin:/bin LANG=C.UTF-8 "$@"; }
player_window() { shift; player "$@"; } # LOG COMMAND...: a crash at start fails the check

check "--version says $version" bash -c "$(printf '%q ' "${run_as[@]}") $(printf '%q' "$app/tavlo") --version | grep -qx 'Tavlo $version'"

# Offline: the home screen, and the window's class and icon while it is open.
cat >"$work/offline.sh" <<RUN
"$app/tavlo" --offline --frames 240 --screenshot "$home/home.png" >"$home/offline.out" 2>&1 &
program=\$!
for _ in \$(seq 1 100); do
  window=\$(xwininfo -root -tree 2>/dev/null | awk '/"Tavlo"/ { print \$1; exit }')
  [ -n "\$window" ] && break
  sleep 0.1
done
# The icon is set right after the window maps: read again until it is there (or the program ends).
for _ in \$(seq 1 50); do
  [ -n "\$window" ] || break
  xprop -id "\$window" WM_CLASS _NET_WM_ICON >"$home/xprop.txt" 2>&1
  grep -q "Icon (" "$home/xprop.txt" && break
  sleep 0.1
done
wait \$program
echo "exit \$?" >>"$home/offline.out"
RUN
chmod 755 "$work/offline.sh"
log="$home/.local/state/tavlo/tavlo.log"
player xvfb-run -a -s "-screen 0 1280x1024x24" sh "$work/offline.sh" || true
check "offline run exits 0" grep -qx "exit 0" "$home/offline.out"
read -r w h colours < <(python3 tools/package/check_png.py "$home/home.png" 2>/dev/null || echo "0 0 0")
[ "$w $h" = "540 960" ] && [ "$colours" -gt 100 ] && ok "home screen drawn ($w x $h, $colours colours)" || bad "home screen ($w x $h, $colours colours)"
wm_class="$(sed -n 's/^WM_CLASS(STRING) = //p' "$home/xprop.txt" 2>/dev/null)"
desktop_class="$(sed -n 's/^StartupWMClass=//p' "$app/share/applications/org.tavlo.Tavlo.desktop")"
[ "$wm_class" = "\"$desktop_class\", \"$desktop_class\"" ] && ok "WM_CLASS $wm_class matches StartupWMClass" || bad "WM_CLASS '$wm_class' vs StartupWMClass '$desktop_class'"
check "the window has its icon (_NET_WM_ICON)" grep -q "Icon (16 x 16)" "$home/xprop.txt"
# Its files, in the player's XDG folders and nowhere else in the home.
check "log in \$XDG_STATE_HOME, first line with the version" bash -c "head -n 1 '$log' | grep -q 'Tavlo $version starting'"
check "log folder 0700, log file 0600" bash -c "[ \"\$(stat -c %a '$home/.local/state/tavlo')\" = 700 ] && [ \"\$(stat -c %a '$log')\" = 600 ]"
check "preferences in \$XDG_CONFIG_HOME" test -f "$home/.config/tavlo/preferences.json"
check "data folder in \$XDG_DATA_HOME" test -d "$home/.local/share/tavlo"
# (Mesa's shader cache and the sound library's settings are theirs, in the XDG folders too.)
strays="$(cd "$home" && find . -type f ! -path './.config/*' ! -path './.local/share/*' ! -path './.local/state/*' \
  ! -path './.cache/*' ! -name '*.png' ! -name '*.out' ! -name xprop.txt)"
[ -z "$strays" ] && ok "nothing written outside the XDG folders" || bad "files outside the XDG folders: $strays"
mkdir -p "$root/artifacts/package-check"
cp "$home/home.png" "$root/artifacts/package-check/" 2>/dev/null || true

# With the embedded server: through the sign-in to the home screen, then the shop's prices from its store.
cat >"$work/signin.txt" <<'SCRIPT'
0.5 wait-text Sign in 30
0.6 tap 92 566
0.7 wait-text ✓ 5
0.8 tap-text Continue with Google
1.0 wait-text Play 30
1.5 screenshot signed-in.png
1.6 tap-text Shop
1.7 wait-text $1.99 20
1.8 screenshot shop.png
1.9 quit
SCRIPT
chmod 644 "$work/signin.txt"
# The system browser's stand-in: reads the embedded server's sign-in page and picks its first account.
install -m 755 tools/signin-browser.sh "$work/signin-browser.sh"
if player_window "$log" bash -c "cd '$home' && TAVLO_SIGNIN_BROWSER='$work/signin-browser.sh' xvfb-run -a -s '-screen 0 1280x1024x24' '$app/tavlo' --script '$work/signin.txt' >'$home/online.out' 2>&1"; then
  check "signed in through the embedded server; its shop shows the store's prices" test -s "$home/shop.png"
  cp "$home/signed-in.png" "$home/shop.png" "$root/artifacts/package-check/" 2>/dev/null || true
else
  bad "sign-in with the embedded server (exit $?): $(grep -m 3 -E 'ERROR|Tavlo:' "$home/online.out" | tr '\n' ' ')"
fi
check "no errors in the online run's log" bash -c "! grep -q ' ERROR ' '$log'"

# Without its native library: one line on stderr, status 1.
cp -a "$app" "$work/broken" && rm -f "$work/broken/lib/libraylib.so"
set +e
player_window "$log" xvfb-run -a "$work/broken/tavlo" --offline --frames 5 >/dev/null 2>"$work/broken.err"
status=$?
set -e
lines="$(grep -cv '^[0-9:. ]*\(INFO\|WARN\)' "$work/broken.err" || true)"
if [ "$status" -eq 1 ] && [ "$lines" -eq 1 ] && grep -q "cannot load its native libraries.*glibc 2.35" "$work/broken.err"; then
  ok "missing native library: one line, status 1"
else
  bad "missing native library: status $status, $lines lines: $(head -c 300 "$work/broken.err")"
fi

# install.sh into a prefix in the player's home, then --uninstall.
prefix="$home/.local"
player sh "$app/install.sh" >/dev/null
check "install.sh: command, desktop entry with its path, metainfo, icons" bash -c "
  [ -x '$prefix/bin/tavlo' ] && grep -qx 'Exec=$prefix/bin/tavlo' '$prefix/share/applications/org.tavlo.Tavlo.desktop' &&
  [ -f '$prefix/share/metainfo/org.tavlo.Tavlo.metainfo.xml' ] && [ -f '$prefix/share/icons/hicolor/256x256/apps/org.tavlo.Tavlo.png' ]"
check "the installed command runs" bash -c "$(printf '%q ' "${run_as[@]}") '$prefix/bin/tavlo' --version | grep -qx 'Tavlo $version'"
player sh "$prefix/lib/tavlo/install.sh" --uninstall >/dev/null
check "uninstall removes it all, keeps the saved games" bash -c "
  [ ! -e '$prefix/bin/tavlo' ] && [ ! -e '$prefix/lib/tavlo' ] && [ ! -e '$prefix/share/applications/org.tavlo.Tavlo.desktop' ] &&
  ! ls '$prefix'/share/icons/hicolor/*/apps/org.tavlo.Tavlo.png >/dev/null 2>&1 && [ -f '$home/.config/tavlo/preferences.json' ]"
check "the desktop entry is valid (desktop-file-validate)" desktop-file-validate "$app/share/applications/org.tavlo.Tavlo.desktop"
check "the metainfo is valid (appstreamcli)" appstreamcli validate --no-net "$app/share/metainfo/org.tavlo.Tavlo.metainfo.xml"
check "metainfo names version $version" grep -q "release version=\"$version\"" "$app/share/metainfo/org.tavlo.Tavlo.metainfo.xml"

mkdir "$work/icons"
dotnet run --project tools/Tavlo.IconGen -v q -- "$work/icons" >/dev/null
check "assets/icons are what tools/Tavlo.IconGen draws" diff -r "$work/icons" assets/icons

echo "== Windows package"
mkdir "$work/win" && unzip -q "artifacts/packages/tavlo-$version-win-x64.zip" -d "$work/win"
exe="$work/win/Tavlo/Tavlo.exe"
pe="$(python3 tools/package/inspect_pe.py "$exe" 2>&1 || true)"
check "Tavlo.exe is a GUI program (no console window)" grep -qx "subsystem gui" <<<"$pe"
check "Tavlo.exe carries its icon and version information" bash -c "grep -qx 'resource group-icon' <<<'$pe' && grep -qx 'resource version' <<<'$pe'"
check "Tavlo.exe's version information says $version" python3 -c "import sys; sys.exit(0 if '$version'.encode('utf-16-le') in open('$exe','rb').read() else 1)"
check "native libraries beside it (raylib.dll, e_sqlite3.dll)" bash -c "[ -f '$work/win/Tavlo/raylib.dll' ] && [ -f '$work/win/Tavlo/e_sqlite3.dll' ]"

for rid in osx-arm64 osx-x64; do
  echo "== macOS package ($rid)"
  mkdir "$work/$rid" && unzip -q "artifacts/packages/tavlo-$version-$rid.zip" -d "$work/$rid"
  contents="$work/$rid/Tavlo.app/Contents"
  check "Info.plist: bundle id, version $version, minimum system, high resolution, executable, icon" python3 - "$contents" "$version" <<'PY'
import os, plistlib, sys
contents, version = sys.argv[1], sys.argv[2]
p = plistlib.load(open(os.path.join(contents, "Info.plist"), "rb"))
assert p["CFBundleIdentifier"] == "org.tavlo.Tavlo" and p["CFBundlePackageType"] == "APPL"
assert p["CFBundleShortVersionString"] == version and p["CFBundleVersion"] == version
assert p["LSMinimumSystemVersion"].split(".")[0].isdigit() and p["NSHighResolutionCapable"] is True
exe = os.path.join(contents, "MacOS", p["CFBundleExecutable"])
assert os.access(exe, os.X_OK), "executable bit lost"
assert open(os.path.join(contents, "Resources", p["CFBundleIconFile"]), "rb").read(4) == b"icns"
PY
  check "libraylib.dylib in the bundle" test -f "$contents/MacOS/libraylib.dylib"
  # Apple silicon runs no unsigned code (Intel Macs do).
  [ "$rid" = osx-arm64 ] || continue
  unsigned=""
  for binary in "$contents/MacOS/Tavlo" "$contents"/MacOS/*.dylib; do
    python3 tools/package/macho.py signed "$binary" || unsigned+=" $(basename "$binary")"
  done
  [ -z "$unsigned" ] && ok "every native binary carries a code signature (ad hoc until an operator signs it)" || bad "unsigned:$unsigned"
done

echo "package check: $((SECONDS - started)) s, $failures failed"
[ "$failures" -eq 0 ]
