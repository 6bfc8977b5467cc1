#!/bin/sh
# Puts Rampart Rover into this user's desktop menu: a desktop entry that starts the game in this folder, and its icon.
# Run it again after moving the folder. To take it out of the menu, delete the two files it names.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$here" in
  *'
'*) echo "add-to-menu: the game's folder has a line break in its name; move it to a plainer one" >&2; exit 1 ;;
esac
# The desktop entry's own quoting: the path in double quotes with " ` $ and \ escaped, then every \ doubled again.
EXEC="\"$(printf '%s' "$here/rampart-rover" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')\""
export EXEC
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/rampart-rover.png" "$data/icons/hicolor/256x256/apps/rampart-rover.png"
awk '/^Exec=/ { print "Exec=" ENVIRON["EXEC"]; next } { print }' "$here/rampart-rover.desktop" >"$data/applications/rampart-rover.desktop"
chmod 644 "$data/applications/rampart-rover.desktop"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" || true; fi
echo "added: $data/applications/rampart-rover.desktop and $data/icons/hicolor/256x256/apps/rampart-rover.png"
