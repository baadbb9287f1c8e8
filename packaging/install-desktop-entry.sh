#!/bin/sh
# Adds Bug Town to the desktop's application menu, pointing at this folder. Run it again after moving the folder.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/128x128/apps"
mkdir -p "$apps" "$icons"
cp "$here/bugtown.png" "$icons/bugtown.png"
sed "s|^Exec=.*|Exec=\"$here/BugTown\"|; s|^Icon=.*|Icon=$icons/bugtown.png|" "$here/bugtown.desktop" > "$apps/bugtown.desktop"
echo "added $apps/bugtown.desktop"
