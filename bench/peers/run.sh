#!/usr/bin/env bash
# Our menu and battle beside LBreakoutHD's menu and a game, in interleaved rounds on one virtual screen of our own:
# CPU-seconds per second over a steady window after start-up (the whole process, every thread), peak RSS, and the
# time until the window shows. LBreakoutHD (a different brick game, from Debian's packages) runs windowed at
# 1280 × 720 with its defaults otherwise; its game is started from its menu with the keyboard (New Game, Start
# Original Levels, launch), and a screenshot of it is kept. Prints each round, the medians and the ratios.
# Usage: bench/peers/run.sh [ROUNDS] [--json PATH]      (WARM=6 STEADY=8 seconds by default)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-3}
json=""
if [ "${2:-}" = "--json" ]; then json=${3:?}; fi
warm=${WARM:-6}
steady=${STEADY:-8}
lbreakout=/usr/games/lbreakouthd
if [ ! -x "$lbreakout" ]; then
  apt-get update -qq && apt-get install -y -qq lbreakouthd >/dev/null
fi
for tool in Xvfb xdotool import; do
  command -v "$tool" >/dev/null || { echo "peers: $tool is needed (apt-get install xvfb xdotool imagemagick)" >&2; exit 2; }
done
dotnet build -c Release -v q src/Quellbrook.Desktop >/dev/null
exe=src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook
work=$(mktemp -d)
xvfb=""
cleanup() {
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# A display of our own: -displayfd picks a free number, so no other program's screen is touched.
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -1 "$work/display")"
tck=$(getconf CLK_TCK)

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
peak_mb() { awk '/VmHWM/ {printf "%.1f", $2 / 1024}' "/proc/$1/status"; }
now() { date +%s.%N; }

# measure NAME KIND COMMAND…: prints "NAME cpu_s_per_s peak_mb window_s"
measure() {
  local name=$1 kind=$2; shift 2
  local start; start=$(now)
  "$@" >"$work/$name.log" 2>&1 &
  local pid=$!
  local shown=""
  for _ in $(seq 1 600); do
    if xdotool search --onlyvisible --pid "$pid" >/dev/null 2>&1; then shown=$(now); break; fi
    sleep 0.05
  done
  [ -n "$shown" ] || shown=$(now)
  if [ "$kind" = game ]; then
    # LBreakoutHD's menu: New Game, then Start Original Levels; a key closes the level's title, the space bar
    # launches the ball.
    sleep 1.5; xdotool key Return; sleep 1; xdotool key Return; sleep 1.5; xdotool key space; sleep 0.5; xdotool key space
  fi
  local left; left=$(awk -v s="$start" -v n="$(now)" -v w="$warm" 'BEGIN {d = s + w - n; print (d > 1 ? d : 1)}')
  sleep "$left"
  local t0 c0 t1 c1
  t0=$(now); c0=$(cpu_ticks "$pid")
  if [ "$kind" = game ]; then
    # Nobody moves the paddle, so balls are lost; the space bar each second sends the next one, as a player would.
    for _ in $(seq 1 "$steady"); do sleep 1; xdotool key space; done
  else
    sleep "$steady"
  fi
  t1=$(now); c1=$(cpu_ticks "$pid")
  local peak; peak=$(peak_mb "$pid")
  if [ "$kind" = game ] || [ "$kind" = battle ]; then import -window root "$work/$name.png" 2>/dev/null || true; fi
  kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 1 40); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  awk -v n="$name" -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v tck="$tck" -v p="$peak" -v s="$start" -v w="$shown" \
    'BEGIN {printf "%s %.3f %s %.2f\n", n, (c1 - c0) / tck / (t1 - t0), p, w - s}'
}

lbhome() { # a fresh LBreakoutHD home per run: windowed 1280 × 720 (its display mode 2), everything else its default
  local h=$work/lb-$1
  mkdir -p "$h/.lbreakouthd"
  printf 'mode=2\n' >"$h/.lbreakouthd/lbreakouthd.conf"
  echo "$h"
}

: >"$work/rows"
for r in $(seq 1 "$rounds"); do
  load=$(cut -d' ' -f1 /proc/loadavg)
  echo "round $r (load $load on $(nproc) cores)"
  for side in our_menu our_battle lb_menu lb_game; do
    case $side in
      our_menu) row=$(measure "$side$r" menu "$exe" --data-dir "$work/q-menu$r" --window 540x960) ;;
      our_battle) row=$(measure "$side$r" battle "$exe" --data-dir "$work/q-battle$r" --window 540x960 \
        --scene GameScene --param dungeon=1 --param floor=3 --param stage=2 --autoplay --seed 7) ;;
      lb_menu) row=$(HOME=$(lbhome "m$r") SDL_AUDIODRIVER=dummy measure "$side$r" menu "$lbreakout") ;;
      lb_game) row=$(HOME=$(lbhome "g$r") SDL_AUDIODRIVER=dummy measure "$side$r" game "$lbreakout") ;;
    esac
    echo "  $row"
    echo "$side $row" >>"$work/rows"
  done
done
mkdir -p docs/screens
cp "$work/lb_game$rounds.png" docs/screens/peers-lbreakouthd-game.png 2>/dev/null || true
cp "$work/our_battle$rounds.png" docs/screens/peers-our-battle.png 2>/dev/null || true

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
col() { awk -v s="$1" -v c="$2" '$1 == s {print $(c + 1)}' "$work/rows" | median; }
echo "medians over $rounds rounds (steady ${steady}s after ${warm}s of start-up): CPU-s/s, peak RSS MB, window shown after s"
for side in our_menu our_battle lb_menu lb_game; do
  printf '  %-10s %6s %7s %6s\n' "$side" "$(col $side 2)" "$(col $side 3)" "$(col $side 4)"
done
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", (b > 0 ? a / b : 0)}'; }
echo "ratios (ours / LBreakoutHD):"
echo "  CPU-s/s battle / game: $(ratio "$(col our_battle 2)" "$(col lb_game 2)") (goal <= 0.5); menu / menu: $(ratio "$(col our_menu 2)" "$(col lb_menu 2)")"
echo "  peak RSS battle / game: $(ratio "$(col our_battle 3)" "$(col lb_game 3)"); menu / menu: $(ratio "$(col our_menu 3)" "$(col lb_menu 3)")"
echo "  window shown, menu / menu: $(ratio "$(col our_menu 4)" "$(col lb_menu 4)")"
echo "screenshots: docs/screens/peers-lbreakouthd-game.png, docs/screens/peers-our-battle.png; load now $(cut -d' ' -f1 /proc/loadavg)"
if [ -n "$json" ]; then
  {
    printf '{"rounds":%s,"warm_s":%s,"steady_s":%s' "$rounds" "$warm" "$steady"
    for side in our_menu our_battle lb_menu lb_game; do
      printf ',"%s":{"cpu_s_per_s":%s,"peak_rss_mb":%s,"window_s":%s}' "$side" "$(col $side 2)" "$(col $side 3)" "$(col $side 4)"
    done
    printf ',"battle_vs_game_cpu":%s}\n' "$(ratio "$(col our_battle 2)" "$(col lb_game 2)")"
  } >"$json"
fi
