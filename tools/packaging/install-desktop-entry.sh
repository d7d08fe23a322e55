#!/bin/sh
# Puts Shopfloor into the desktop's application menu, with its icon, for this user: run it once from the
# unpacked folder (and again after moving the folder). ./install-desktop-entry.sh --remove takes it out.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/shopfloor.desktop" "$icons/shopfloor.png"
  echo "Shopfloor is no longer in the application menu."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/assets/icon/shopfloor.png" "$icons/shopfloor.png"
sed -e "s|^Exec=.*|Exec=\"$here/Shopfloor\"|" -e "s|^Icon=.*|Icon=$icons/shopfloor.png|" -e "/^Exec=/a Path=$here" \
  "$here/shopfloor.desktop" > "$apps/shopfloor.desktop"
chmod +x "$apps/shopfloor.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Shopfloor is in the application menu ($apps/shopfloor.desktop)."
