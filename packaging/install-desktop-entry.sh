#!/usr/bin/env bash
# Puts Bottlebrush in the desktop's application menu for the current user, pointing at the
# game in this folder. Run it again after moving the folder; remove it with --remove.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/128x128/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/bottlebrush.desktop" "$icons/bottlebrush.png"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/bottlebrush.png" "$icons/bottlebrush.png"
# The folder's path is quoted for the Exec key, so a path with spaces still starts the game.
sed -e "s|^Exec=.*|Exec=\"$here/bottlebrush\"|" -e "s|^Icon=.*|Icon=$icons/bottlebrush.png|" \
  "$here/bottlebrush.desktop" > "$apps/bottlebrush.desktop"
chmod +x "$apps/bottlebrush.desktop"
echo "added $apps/bottlebrush.desktop"
