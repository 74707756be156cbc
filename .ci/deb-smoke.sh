#!/usr/bin/env bash
# The Debian package as a player gets it: lintian, appstreamcli and desktop-file-validate on its files, then
# apt-get install of the .deb, /usr/games/quellbrook started under Xvfb with a fresh HOME (a non-blank main menu,
# drawn with the packaged font, and in German for a German locale), the binaries' needs against its Depends, and a
# purge that leaves nothing behind.
# Builds the package with tools/release.sh --deb when artifacts/ has none for this version, or an older one.
set -euo pipefail
cd "$(dirname "$0")/.."
export DEBIAN_FRONTEND=noninteractive

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "deb: FAIL: $*"; exit 1; }

version=$(dotnet msbuild src/Quellbrook.Desktop -nologo -getProperty:Version)
deb="artifacts/quellbrook_${version}_amd64.deb"
archive="artifacts/quellbrook-$version-linux-x64.tar.gz"
# Made with the archive by .ci/release-smoke.sh; made again when older than it.
{ [ -f "$deb" ] && [ ! "$archive" -nt "$deb" ]; } || bash tools/release.sh --deb
[ -f "$deb" ] || fail "tools/release.sh --deb made no $deb"
echo "deb: $deb, $(du -k "$deb" | cut -f1) KiB, Depends: $(dpkg-deb -f "$deb" Depends)"

# The files as the package holds them.
dpkg-deb -x "$deb" "$work/tree"
dpkg-deb -e "$deb" "$work/control"
metainfo=$(find "$work/tree/usr/share/metainfo" -name '*.metainfo.xml')
[ -n "$metainfo" ] || fail "no AppStream metainfo in /usr/share/metainfo"
appstreamcli validate --no-net "$metainfo" >"$work/appstream.txt" 2>&1 || { cat "$work/appstream.txt"; fail "appstreamcli validate"; }
echo "deb: appstreamcli validate --no-net $(basename "$metainfo"): $(tail -1 "$work/appstream.txt")"
desktop="$work/tree/usr/share/applications/quellbrook.desktop"
desktop-file-validate "$desktop" || fail "desktop-file-validate"
grep -qx 'TryExec=quellbrook' "$desktop" || fail "the desktop entry has no TryExec=quellbrook"
echo "deb: desktop-file-validate quellbrook.desktop: valid"
man_warnings=$(LC_ALL=C.UTF-8 MANWIDTH=80 man --warnings -E UTF-8 -l -Tutf8 -Z "$work/tree/usr/share/man/man6/quellbrook.6.gz" 2>&1 >/dev/null || true)
[ -z "$man_warnings" ] || { echo "$man_warnings"; fail "the man page has warnings"; }
# lintian: errors fail, warnings and infos are printed.
lintian --tag-display-limit 0 "$deb" >"$work/lintian.txt" 2>&1 || true
grep -v '^running with root privileges' "$work/lintian.txt" || true
if grep -q '^E: ' "$work/lintian.txt"; then fail "lintian reports errors"; fi
echo "deb: lintian: no errors, $(grep -c '^W: ' "$work/lintian.txt") warnings"

# Installed as a player installs it; a package left from an earlier run goes first.
if dpkg -s quellbrook >/dev/null 2>&1; then apt-get purge -y -qq quellbrook >/dev/null; fi
if ! apt-get install -y -qq "./$deb" >"$work/apt.txt" 2>&1; then
  # Its dependencies may be missing from a stale package index.
  apt-get update -qq
  apt-get install -y -qq "./$deb" >"$work/apt.txt" 2>&1 || { tail -20 "$work/apt.txt"; fail "apt-get install ./$deb"; }
fi
dpkg -L quellbrook > "$work/files.txt"
echo "deb: installed, $(wc -l < "$work/files.txt") paths"
[ "$(dpkg-query -W -f '${Status}' quellbrook)" = "install ok installed" ] || fail "dpkg does not list quellbrook as installed"
[ -x /usr/games/quellbrook ] || fail "no /usr/games/quellbrook"
[ "$(man -w quellbrook 2>/dev/null)" = /usr/share/man/man6/quellbrook.6.gz ] || fail "man quellbrook does not find the page"

display=""
for n in $(seq 131 170); do
  [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
done
[ -n "$display" ] || fail "no free X display"
Xvfb "$display" -screen 0 1080x1920x24 -nolisten tcp >"$work/xvfb.txt" 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

# Started by name, as the menu entry starts it (TryExec and Exec through PATH), with nothing but the desktop's basics.
mkdir "$work/home"
(cd "$work" && timeout 120 env -i DISPLAY="$display" HOME="$work/home" PATH=/usr/local/bin:/usr/bin:/bin:/usr/games \
  quellbrook --frames 90 --screenshot "$work/menu.png") >"$work/out.txt" 2>&1 \
  || { tail -20 "$work/out.txt"; fail "the installed game failed"; }
python3 .ci/pngcheck.py "$work/menu.png" "deb: installed game's main menu:"
log="$work/home/.local/share/quellbrook/logs/quellbrook.log"
grep -q 'INFO interface font: /usr/lib/quellbrook/assets/Fonts/DejaVuSans.ttf$' "$log" \
  || { grep 'font' "$log"; fail "the installed game did not draw with the packaged font"; }
if grep 'INFO exit ' "$log" | grep -qv ' 0 errors$'; then grep ERROR "$log" | head; fail "the installed game logged errors"; fi
echo "deb: $(grep -o 'first frame [0-9]* ms after process start' "$log"), packaged font"
# The catalogue is in the package, and a German session gets the German interface from it.
grep -qx /usr/share/games/quellbrook/assets/Locale/de.po "$work/files.txt" || fail "the package has no German catalogue"
mkdir "$work/home-de"
(cd "$work" && timeout 120 env -i DISPLAY="$display" HOME="$work/home-de" PATH=/usr/local/bin:/usr/bin:/bin:/usr/games LANG=de_DE.UTF-8 \
  quellbrook --frames 60 --screenshot "$work/menu-de.png") >"$work/out-de.txt" 2>&1 \
  || { tail -20 "$work/out-de.txt"; fail "the installed game failed in German"; }
python3 .ci/pngcheck.py "$work/menu-de.png" "deb: installed game's main menu in German:"
grep -q 'INFO language: de (automatic)$' "$work/home-de/.local/share/quellbrook/logs/quellbrook.log" \
  || fail "LANG=de_DE.UTF-8 did not give the installed game's German interface"
echo "deb: LANG=de_DE.UTF-8 speaks German"
python3 tools/check-needs.py /usr/lib/quellbrook --control "$work/control/control" --display "$display"

apt-get purge -y -qq quellbrook >/dev/null
left=()
while read -r path; do
  [ "$path" = "/." ] && continue
  if [ -d "$path" ] && [ ! -L "$path" ]; then
    # A folder stays only while another package owns it too.
    dpkg -S "$path" >/dev/null 2>&1 || left+=("$path")
  elif [ -e "$path" ] || [ -L "$path" ]; then
    left+=("$path")
  fi
done < "$work/files.txt"
[ ${#left[@]} -eq 0 ] || fail "left after purge: ${left[*]}"
for path in /usr/lib/quellbrook /usr/share/games/quellbrook /usr/share/doc/quellbrook /etc/quellbrook; do
  [ ! -e "$path" ] || fail "$path is left after purge"
done
dpkg -s quellbrook >/dev/null 2>&1 && fail "dpkg still knows quellbrook after purge"
echo "deb: purged, nothing of its $(wc -l < "$work/files.txt") paths left"
