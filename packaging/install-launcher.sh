#!/bin/sh
# Adds Patrol City to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; remove-launcher.sh takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/patrolcity.png" "$icons/patrolcity.png"
# The folder's path is quoted for the desktop entry's Exec rules (a path with spaces still starts).
exec_path=$(printf '%s' "$here/PatrolCity" | sed 's/\\/\\\\/g; s/"/\\"/g; s/`/\\`/g; s/\$/\\$/g')
# ... and once more for sed's replacement text.
exec_sed=$(printf '%s' "$exec_path" | sed 's/[&|\\]/\\&/g')
icon_sed=$(printf '%s' "$icons/patrolcity.png" | sed 's/[&|\\]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$exec_sed\"|" -e "s|^Icon=.*|Icon=$icon_sed|" \
    "$here/patrolcity.desktop" > "$apps/patrolcity.desktop"
echo "Patrol City is in the application menu ($apps/patrolcity.desktop)."
