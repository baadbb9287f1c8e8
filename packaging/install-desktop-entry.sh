#!/bin/sh
# Adds Bug Town to the desktop's application menu, with its icon, pointing at this folder. Run it again after
# moving the folder. Any folder name will do but one with a line break in it, which a menu entry cannot hold.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
case "$here" in
    *"
"*) echo "install-desktop-entry.sh: the folder's name has a line break in it, which a menu entry cannot hold; move the game to another folder" >&2
        exit 1 ;;
esac
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
mkdir -p "$apps" "$data/metainfo"
for size in 16 32 48 64 128 256; do
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$here/icons/bugtown-$size.png" "$data/icons/hicolor/${size}x${size}/apps/bugtown.png"
done
cp "$here/bugtown.metainfo.xml" "$data/metainfo/bugtown.metainfo.xml"
# Exec holds the program's path in double quotes: inside them \ " ` $ take a backslash before them; then every
# backslash is doubled, as in any value of a desktop entry, and % is doubled, as it would start a field code.
program="$(printf '%s' "$here/BugTown" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
entry="$apps/bugtown.desktop"
while IFS= read -r line; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$program" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/bugtown.desktop" > "$entry.new"
mv "$entry.new" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "added $entry"
