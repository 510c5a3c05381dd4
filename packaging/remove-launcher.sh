#!/bin/sh
# Takes Patrol City out of this user's application menu (the game and its saves stay).
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -f "$data/applications/patrolcity.desktop" "$data/icons/hicolor/256x256/apps/patrolcity.png"
echo "Patrol City is no longer in the application menu; its saves are kept in $data/patrolcity."
