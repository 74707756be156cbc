#!/usr/bin/env bash
# Files that would hurt the game if it trusted them: a link to /dev/zero, a pipe nobody writes to and a 1 GB sparse
# file. Each is given to `--param custom=` (checked before any window opens) and typed into My levels' Import in a
# window (540 × 960 under Xvfb, scripted input). Prints for each: the seconds until the game refused it and its
# peak RSS (/usr/bin/time); for the window, the frames from the press on OK to the refusal, and the longest frame
# of the whole run (the log's "longest frame"), which is the window's longest pause in drawing.
# Usage: bench/hostile-files/run.sh [--json PATH]
set -euo pipefail
cd "$(dirname "$0")/../.."
json=""
if [ "${1:-}" = "--json" ]; then json=${2:?}; fi
dotnet build -c Release -v q src/Quellbrook.Desktop >/dev/null
exe=src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
export QUELLBROOK_ASSETS="$PWD/assets"
# An X server of our own for both parts, so the times are the game's alone.
exec 3> >(cat >"$work/display")
Xvfb -displayfd 3 -screen 0 1080x1920x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(head -1 "$work/display")"
unset WAYLAND_DISPLAY

files=(zero fifo sparse)
make_files() { # $1 = folder
  mkdir -p "$1"
  ln -s /dev/zero "$1/zero.json"
  mkfifo "$1/fifo.json"
  truncate -s 1G "$1/sparse.json"
}

echo "--param custom=NAME (the level in <data>/levels)"
make_files "$work/data/levels"
cli_json=""
for name in "${files[@]}"; do
  code=0
  /usr/bin/time -f '%e %M' -o "$work/time" "$exe" --data-dir "$work/data" --scene GameScene --param "custom=$name" 2>"$work/err" >/dev/null || code=$?
  read -r seconds kb < <(tail -1 "$work/time")
  mb=$(awk -v k="$kb" 'BEGIN {printf "%.1f", k / 1024}')
  lines=$(wc -l <"$work/err")
  printf '  %-6s exit %s after %s s, peak RSS %s MB, %s line(s): %s\n' "$name" "$code" "$seconds" "$mb" "$lines" "$(head -1 "$work/err")"
  cli_json+="{\"file\":\"$name\",\"exit\":$code,\"seconds\":$seconds,\"peak_rss_mb\":$mb},"
done

echo "Import in a window (the path typed, OK pressed)"
make_files "$work/import"
script="$work/input.jsonl"
: >"$script"
frame=60
for name in "${files[@]}"; do
  # Reference canvas points (1080 × 1920): My levels' Import button, then the prompt's OK.
  printf '{"frame":%d,"x":540,"y":289,"type":"down"}\n{"frame":%d,"x":540,"y":289,"type":"up"}\n' $frame $((frame + 1)) >>"$script"
  printf '{"frame":%d,"type":"text","text":"%s"}\n' $((frame + 20)) "$work/import/$name.json" >>"$script"
  printf '{"frame":%d,"x":740,"y":1144,"type":"down"}\n{"frame":%d,"x":740,"y":1144,"type":"up"}\n' $((frame + 40)) $((frame + 41)) >>"$script"
  frame=$((frame + 120))
done
/usr/bin/time -f '%e %M' -o "$work/time" "$exe" --data-dir "$work/wdata" --window 540x960 \
  --scene MyLevelsScene --input "$script" --events "$work/events.jsonl" --frames $((frame + 60)) >/dev/null 2>&1
read -r seconds kb < <(tail -1 "$work/time")
longest=$(grep -o 'longest frame [0-9.]* ms' "$work/wdata/logs/quellbrook.log" | tail -1 | grep -o '[0-9.]*')
window_json=$(python3 - "$work/events.jsonl" "$script" <<'PY'
import json, sys
events = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
script = [json.loads(l) for l in open(sys.argv[2]) if l.strip()]
oks = [e["frame"] for e in script if e["type"] == "up" and e["x"] == 740]
done = [e for e in events if e["event"] == "level_import_finished"]
rows = []
for ok, e in zip(oks, done):
    rows.append({"frames_after_ok": e["frame"] - ok, "refused": e.get("refused")})
    print(f"  {e['frame'] - ok:3d} frames after OK: {e.get('refused')}", file=sys.stderr)
print(json.dumps(rows))
PY
2>"$work/imports")
cat "$work/imports"
mb=$(awk -v k="$kb" 'BEGIN {printf "%.1f", k / 1024}')
printf '  whole run: %s s, peak RSS %s MB, longest frame %s ms\n' "$seconds" "$mb" "$longest"
if [ -n "$json" ]; then
  printf '{"command_line":[%s],"window":{"imports":%s,"peak_rss_mb":%s,"longest_frame_ms":%s}}\n' "${cli_json%,}" "$window_json" "$mb" "$longest" >"$json"
fi
