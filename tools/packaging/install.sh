#!/bin/sh
# Installs Brakmar for this user: the game stays in this folder; the menu entry and the icons go where the
# desktop looks for them. Run it again after moving the folder; ./install.sh --remove takes them away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$share/applications/brakmar.desktop"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$share"/icons/hicolor/*/apps/brakmar.png; do rm -f "$icon"; done
  echo "Brakmar's menu entry and icons removed (the game's folder and your data in $share/Brakmar stay)."
  exit 0
fi
mkdir -p "$share/applications"
for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$share/icons/hicolor/$size/apps"
  cp "$dir/brakmar.png" "$share/icons/hicolor/$size/apps/brakmar.png"
done
sed "s|^Exec=.*|Exec=\"$here/Brakmar\"|" "$here/brakmar.desktop" > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null && update-desktop-database "$share/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q "$share/icons/hicolor" >/dev/null 2>&1 || true
echo "Brakmar installed: find it in your applications menu, or run $here/Brakmar"
