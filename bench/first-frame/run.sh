#!/usr/bin/env bash
# Time to the first drawn frame of the desktop game, with the game service started inside the game (no service
# address configured) and with a shared service configured (nothing started), in fresh processes under Xvfb.
# The game logs both figures itself; this prints their medians. Usage: bench/first-frame/run.sh [RUNS] [--json PATH]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-9}
json=""
if [ "${2:-}" = "--json" ]; then json=${3:?}; fi
dotnet build -c Release -v q src/Quellbrook.Desktop >/dev/null
exe=src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

first_frame() { grep -o 'first frame [0-9]* ms after process start' "$1/logs/quellbrook.log" | grep -o '[0-9]*' | tail -1; }

# One warm-up run of each, then the two kinds in turn, so that drift of the machine touches both alike.
for i in $(seq 0 "$runs"); do
  QUELLBROOK_SERVICE_URL=http://127.0.0.1:9 xvfb-run -a "$exe" --data-dir "$work/shared-$i" --frames 3 >/dev/null 2>&1
  env -u QUELLBROOK_SERVICE_URL xvfb-run -a "$exe" --data-dir "$work/embedded-$i" --frames 3 >/dev/null 2>&1
done
rm -rf "$work/shared-0" "$work/embedded-0"
embedded=$(for i in $(seq 1 "$runs"); do first_frame "$work/embedded-$i"; done | median)
shared=$(for i in $(seq 1 "$runs"); do first_frame "$work/shared-$i"; done | median)
waited=$(cat "$work"/embedded-*/logs/quellbrook.log | grep -o 'first frame waited [0-9]* ms' | grep -o '[0-9]*' | median)
started=$(cat "$work"/embedded-*/logs/quellbrook.log | grep -o 'started in [0-9]* ms' | grep -o '[0-9]*' | median)
added=$(awk -v a="$embedded" -v b="$shared" 'BEGIN {print a - b}')
printf 'runs %s\nfirst frame, shared service:   %s ms\nfirst frame, embedded service: %s ms\nadded by the embedded service: %s ms (goal <= 150)\nembedded start %s ms, of which the first frame waited %s ms\n' \
  "$runs" "$shared" "$embedded" "$added" "$started" "$waited"
if [ -n "$json" ]; then
  printf '{"runs":%s,"shared_ms":%s,"embedded_ms":%s,"added_ms":%s,"service_start_ms":%s,"first_frame_waited_ms":%s}\n' \
    "$runs" "$shared" "$embedded" "$added" "$started" "$waited" > "$json"
fi
