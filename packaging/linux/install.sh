#!/bin/sh
# Installs Tavlo for the current user (or under PREFIX), from the folder this script was unpacked in:
#   ./install.sh               into ~/.local (program in ~/.local/lib/tavlo, command ~/.local/bin/tavlo)
#   PREFIX=/usr/local sudo -E ./install.sh    for every user
#   ./install.sh --uninstall   removes what an install put there (the player's saved games stay); the
#                              installed copy ~/.local/lib/tavlo/install.sh --uninstall does the same
set -eu
here="$(dirname "$(readlink -f "$0")")"
prefix="${PREFIX:-$HOME/.local}"
id=org.tavlo.Tavlo
lib="$prefix/lib/tavlo"
bin="$prefix/bin/tavlo"
share="$prefix/share"

refresh() {
  # Menus and icon themes pick the change up at once where their cache tools exist.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$bin" "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  for icon in "$share"/icons/hicolor/*/apps/"$id".png; do rm -f "$icon"; done
  refresh
  echo "Tavlo removed from $prefix (saved games and settings stay in ~/.config/tavlo, ~/.local/share/tavlo and ~/.local/state/tavlo)."
  exit 0
fi

rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$share/applications" "$share/metainfo"
cp -R "$here/lib/." "$lib/"
# A copy that knows where it installed, to uninstall with after the download is gone.
sed "s|^prefix=.*|prefix=\"\${PREFIX:-$prefix}\"|" "$here/install.sh" >"$lib/install.sh"
chmod 755 "$lib/install.sh"
cat >"$bin" <<LAUNCH
#!/bin/sh
exec "$lib/Tavlo" "\$@"
LAUNCH
chmod 755 "$bin"
sed "s|^Exec=.*|Exec=$bin|" "$here/share/applications/$id.desktop" >"$share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size="$(basename "$(dirname "$dir")")"
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$share/icons/hicolor/$size/apps/"
done
refresh
echo "Tavlo installed in $prefix: run 'tavlo' or pick it from the games menu. Remove it with: $lib/install.sh --uninstall"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "note: $prefix/bin is not on your PATH" ;; esac
