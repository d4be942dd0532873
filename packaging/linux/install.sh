#!/bin/sh
# Installs this unpacked Kelvaro for the current user, on any Linux: the program in
# ~/.local/lib/kelvaro, the command ~/.local/bin/kelvaro, the menu entry, the icons and the
# software-centre description under ~/.local/share.   ./install.sh --uninstall removes them again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
id=app.kelvaro.Kelvaro
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/kelvaro"
bin="$HOME/.local/bin"
refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}
if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib" "$bin/kelvaro" "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  find "$data/icons/hicolor" -name "$id.png" -delete 2>/dev/null || true
  refresh
  echo "Kelvaro is removed (the children's saved data stays in $data/kelvaro)."
  exit 0
fi
[ -x "$here/kelvaro" ] || { echo "install.sh: run it from the unpacked kelvaro folder" >&2; exit 1; }
mkdir -p "$bin" "$data/applications" "$data/metainfo" "$data/icons"
if [ "$here" != "$lib" ]; then rm -rf "$lib"; mkdir -p "$(dirname "$lib")"; cp -R "$here" "$lib"; fi
printf '#!/bin/sh\nexec "%s/kelvaro" "$@"\n' "$lib" > "$bin/kelvaro"
chmod +x "$bin/kelvaro"
cp -R "$lib/share/icons/." "$data/icons/"
sed "s|^Exec=.*|Exec=$lib/kelvaro|" "$lib/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$lib/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
refresh
echo "Kelvaro is installed: it is in the desktop's menu, and 'kelvaro' starts it from a terminal ($bin)."
