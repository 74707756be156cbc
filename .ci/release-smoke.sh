#!/usr/bin/env bash
# The release as a player runs it: tools/release.sh builds the linux-x64 archive, it is unpacked into an empty
# folder and started there with a clean environment (no SDK on PATH, no DOTNET_ variables, a fresh HOME) under
# Xvfb: the main menu draws a non-blank screenshot and the embedded service issues the first user ("n"), a German
# locale gets the German interface from the catalogue the release carries, and an autoplayed battle reaches
# battle_won headless.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

bash tools/release.sh --deb
version=$(dotnet msbuild src/Quellbrook.Desktop -nologo -getProperty:Version)
archive="artifacts/quellbrook-$version-linux-x64.tar.gz"
mkdir "$work/unpacked" "$work/home"
tar -xzf "$archive" -C "$work/unpacked"
[ "$(ls "$work/unpacked")" = "quellbrook-$version" ] || { echo "the archive does not unpack into one folder quellbrook-$version/"; ls "$work/unpacked"; exit 1; }
game="$work/unpacked/quellbrook-$version"
for f in quellbrook assets LICENSE README.txt quellbrook.desktop icons/hicolor/48x48/apps/quellbrook.png icons/hicolor/256x256/apps/quellbrook.png \
  assets/Locale/de.po assets/Locale/quellbrook.pot; do
  [ -e "$game/$f" ] || { echo "the release lacks $f"; exit 1; }
done
grep -qx 'Icon=quellbrook' "$game/quellbrook.desktop" || { echo "the desktop entry names no icon"; exit 1; }
# The menu entry as the player's script installs it: valid, pointing at this folder, with its icons.
XDG_DATA_HOME="$work/menu" sh "$game/install-desktop-entry.sh" >/dev/null
desktop-file-validate "$work/menu/applications/quellbrook.desktop"
grep -qx "Exec=\"$game/quellbrook\"" "$work/menu/applications/quellbrook.desktop" || { echo "the installed entry does not start this game"; exit 1; }
[ -f "$work/menu/icons/hicolor/48x48/apps/quellbrook.png" ] || { echo "the installed entry has no icon"; exit 1; }

# An X server of its own, without xvfb-run's authority file: the game gets nothing but DISPLAY, HOME and PATH.
display=""
for n in $(seq 90 130); do
  [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
done
[ -n "$display" ] || { echo "no free X display"; exit 1; }
Xvfb "$display" -screen 0 1080x1920x24 -nolisten tcp >"$work/xvfb.txt" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

player() { # runs the unpacked game as a player's desktop would start it
  (cd "$game" && timeout 120 env -i DISPLAY="$display" HOME="$work/home" PATH=/usr/bin:/bin ./quellbrook "$@") \
    >"$work/out.txt" 2>&1 || { echo "the released game failed ($*)"; tail -20 "$work/out.txt"; exit 1; }
}

player --version
[ "$(cat "$work/out.txt")" = "quellbrook $version" ] || { echo "--version printed '$(cat "$work/out.txt")', not 'quellbrook $version'"; exit 1; }

player --frames 90 --screenshot "$work/menu.png"
python3 .ci/pngcheck.py "$work/menu.png" "release main menu:"
data="$work/home/.local/share/quellbrook"
grep -q 'service: Issued user 1 ' "$data/logs/quellbrook.log" || { echo "the embedded service issued no user"; tail -20 "$data/logs/quellbrook.log"; exit 1; }
python3 - "$data" <<'PY'
import json, sys
p = json.load(open(sys.argv[1] + "/prefs.json"))
assert p["ints"].get("userId") == 1, p["ints"]
assert json.load(open(sys.argv[1] + "/credentials")).get("userTPW"), "no user password stored"
PY
grep -q 'first frame [0-9]* ms after process start' "$data/logs/quellbrook.log" || { echo "no first frame logged"; exit 1; }
echo "release: $(grep -o 'first frame [0-9]* ms after process start' "$data/logs/quellbrook.log"), user 1 issued by the embedded service"
grep -q "INFO interface font: $game/assets/Fonts/DejaVuSans.ttf\$" "$data/logs/quellbrook.log" \
  || { grep font "$data/logs/quellbrook.log"; echo "the released game did not draw with its own font"; exit 1; }
# A German session: the locale alone picks the catalogue, and the native build reads it whole.
mkdir "$work/home-de"
(cd "$game" && timeout 120 env -i DISPLAY="$display" HOME="$work/home-de" PATH=/usr/bin:/bin LANG=de_DE.UTF-8 ./quellbrook --frames 90 \
  --screenshot "$work/menu-de.png") >"$work/out-de.txt" 2>&1 || { echo "the released game failed in German"; tail -20 "$work/out-de.txt"; exit 1; }
python3 .ci/pngcheck.py "$work/menu-de.png" "release main menu in German:"
log_de="$work/home-de/.local/share/quellbrook/logs/quellbrook.log"
grep -q 'INFO language: de (automatic)$' "$log_de" || { grep -i 'language\|Locale' "$log_de"; echo "LANG=de_DE.UTF-8 did not give the German interface"; exit 1; }
if grep -q 'Locale/' "$log_de"; then grep 'Locale/' "$log_de"; echo "the released catalogue did not read cleanly"; exit 1; fi
echo "release: LANG=de_DE.UTF-8 speaks German ($(grep -c . "$game/assets/Locale/de.po") lines of catalogue)"
# What the binaries need (glibc symbol versions, the libraries they link and load) against README.txt and Depends.
python3 tools/check-needs.py "$game" --readme "$game/README.txt" --control packaging/debian/control --display "$display"

player --headless --scene GameScene --param dungeon=1 --param floor=1 --param stage=1 --autoplay --seed 1 --frames 4000 --events "$work/battle.jsonl"
grep -q '"event":"battle_won"' "$work/battle.jsonl" || { echo "the released game's autoplayed battle was not won"; tail -5 "$work/battle.jsonl"; exit 1; }
if grep 'INFO exit ' "$data/logs/quellbrook.log" | grep -qv ' 0 errors$'; then
  echo "the released game logged errors"; grep ERROR "$data/logs/quellbrook.log" | head; exit 1
fi
echo "release: autoplayed battle won headless; $(du -k "$archive" | cut -f1) KiB archive, $(du -k "$game/quellbrook" | cut -f1) KiB binary"
