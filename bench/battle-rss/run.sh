#!/usr/bin/env bash
# Peak RSS of the shipped desktop game in a battle (floor 3 stage 2, autoplay, fixed seed and steps, 540 × 960
# under Xvfb), from /usr/bin/time, with the game service started inside the game (no service address configured)
# and with a shared service started on its own (QUELLBROOK_SERVICE_URL), in fresh processes taken in turn.
# Prints the medians. Usage: bench/battle-rss/run.sh [RUNS] [--json PATH]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
json=""
if [ "${2:-}" = "--json" ]; then json=${3:?}; fi
frames=${FRAMES:-900}
dotnet build -c Release -v q src/Quellbrook.Desktop >/dev/null
dotnet build -c Release -v q src/Quellbrook.Server >/dev/null
exe=src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook
server=src/Quellbrook.Server/bin/Release/net10.0/Quellbrook.Server
work=$(mktemp -d)
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
"$server" --urls "http://127.0.0.1:$port" --data-dir "$work/server" >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  grep -q 'Quellbrook service on' "$work/server.log" && break
  sleep 0.1
done

battle() { # $1 = data dir; prints the peak RSS in MB
  /usr/bin/time -f '%M' -o "$1.time" xvfb-run -a -s "-screen 0 1080x1920x24" "$exe" --data-dir "$1" --window 540x960 \
    --scene GameScene --param dungeon=1 --param floor=3 --param stage=2 --autoplay --seed 7 --fixed-step --frames "$frames" >/dev/null 2>&1
  awk '{printf "%.1f\n", $1 / 1024}' "$1.time"
}

: >"$work/embedded" ; : >"$work/shared"
for i in $(seq 1 "$runs"); do
  env -u QUELLBROOK_SERVICE_URL bash -c "$(declare -f battle); exe=$exe frames=$frames battle $work/e$i" >>"$work/embedded"
  QUELLBROOK_SERVICE_URL="http://127.0.0.1:$port" bash -c "$(declare -f battle); exe=$exe frames=$frames battle $work/s$i" >>"$work/shared"
done
embedded=$(median <"$work/embedded")
shared=$(median <"$work/shared")
printf 'runs %s, %s frames\npeak RSS, embedded service: %s MB  (%s)\npeak RSS, shared service:   %s MB  (%s)\nadded by the embedded service: %s MB (goal: embedded <= 160)\n' \
  "$runs" "$frames" "$embedded" "$(paste -sd' ' "$work/embedded")" "$shared" "$(paste -sd' ' "$work/shared")" \
  "$(awk -v a="$embedded" -v b="$shared" 'BEGIN {printf "%.1f", a - b}')"
if [ -n "$json" ]; then
  printf '{"runs":%s,"frames":%s,"embedded_mb":%s,"shared_mb":%s}\n' "$runs" "$frames" "$embedded" "$shared" >"$json"
fi
