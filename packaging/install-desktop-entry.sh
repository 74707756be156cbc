#!/bin/sh
# Adds Quellbrook to this user's desktop menu (a .desktop entry and its icons under ~/.local/share), pointing at the
# game in this folder; --remove takes them out again. Nothing outside the user's own data folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/quellbrook.desktop"
  for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    rm -f "$icons/$size/apps/quellbrook.png"
  done
  echo "Quellbrook removed from the menu (the game and your data stay)."
else
  mkdir -p "$apps"
  for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$icons/$size/apps"
    cp "$dir/quellbrook.png" "$icons/$size/apps/quellbrook.png"
  done
  # Exec is quoted, so a folder with spaces in its path still starts the game; Path makes it the working folder.
  # Inside the quotes \ " ` $ take a backslash, doubled by the file's own escaping; % is written %%.
  exec_path=$(printf '%s' "$here/quellbrook" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/`/\\\\`/g; s/\$/\\\\$/g; s/%/%%/g')
  dir_path=$(printf '%s' "$here" | sed 's/\\/\\\\/g')
  # TryExec takes the path itself (no quoting), so the menu hides the entry once the game is gone.
  QB_EXEC="\"$exec_path\"" QB_TRY="$dir_path/quellbrook" QB_PATH="$dir_path" awk '
    /^TryExec=/ { print "TryExec=" ENVIRON["QB_TRY"]; next }
    /^Exec=/ { print "Exec=" ENVIRON["QB_EXEC"]; next }
    { print }
    END { print "Path=" ENVIRON["QB_PATH"] }' "$here/quellbrook.desktop" > "$apps/quellbrook.desktop.tmp"
  mv "$apps/quellbrook.desktop.tmp" "$apps/quellbrook.desktop"
  echo "Quellbrook added to the menu: $apps/quellbrook.desktop"
fi
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
