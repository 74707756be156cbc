#!/usr/bin/env bash
# Records the replay fixtures: each is a battle played through real mouse and key events in a window under Xvfb
# (xdotool), written with --record, and its event log. ReplayFixtureTests replays every recording headless and
# expects the same log line for line. Run from the repository root; it overwrites the fixtures.
set -euo pipefail
here=tests/Quellbrook.Desktop.Tests/Replays
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build src/Quellbrook.Desktop -c Release -v q -nologo >/dev/null

cat > "$tmp/play.sh" <<'INNER'
#!/usr/bin/env bash
# Starts the game, waits for its window, plays the given moves (x,y clicks in window pixels, or key:NAME), waits.
set -euo pipefail
moves=$1; shift
dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- "$@" >/dev/null 2>&1 &
pid=$!
win=""
for _ in $(seq 1 300); do
  win=$(xdotool search --name '^Quellbrook$' 2>/dev/null | head -1 || true)
  [ -n "$win" ] && break
  sleep 0.1
done
[ -n "$win" ] || { echo "no game window"; kill "$pid"; exit 1; }
sleep 1.5
for m in $moves; do
  case "$m" in
    key:*) xdotool key --window "$win" "${m#key:}" ;;
    *) xdotool mousemove --window "$win" "${m%,*}" "${m#*,}" click 1 ;;
  esac
  sleep "${PACE:-0.15}"
done
wait "$pid"
INNER

# name | frames | seed | moves | scene parameters
record() {
  local name=$1 frames=$2 seed=$3 moves=$4; shift 4
  local params=()
  for p in "$@"; do params+=(--param "$p"); done
  timeout 300 xvfb-run -a -s "-screen 0 1080x1920x24" bash "$tmp/play.sh" "$moves" \
    --scene GameScene "${params[@]}" --seed "$seed" --fixed-step --frames "$frames" \
    --data-dir "$tmp/data-$name" --events "$here/$name.events.jsonl" --record "$here/$name.input.jsonl"
  printf '%s\n' "--scene GameScene ${params[*]} --seed $seed --fixed-step --frames $frames" > "$here/$name.args"
  echo "$name: $(grep -c '"type":"down"' "$here/$name.input.jsonl") presses, $(wc -l < "$here/$name.events.jsonl") events"
}

# A launch at the wall, then presses where the ball comes back, again and again.
rally() { local n=$1 out="" i; for ((i = 0; i < n; i++)); do out+="$2 270,790 250,800 290,800 270,820 230,830 310,830 270,770 "; done; echo "$out"; }

record stage-1-1-1 1500 5 "$(rally 8 270,600)" dungeon=1 floor=1 stage=1
record stage-3-2-paused 1800 7 "$(rally 3 220,620) key:Escape key:Escape $(rally 6 320,600)" dungeon=1 floor=3 stage=2

# Longer battles played by the autoplayer, whose presses reach the game as a player's do and are recorded the same
# way (headless, no window): whole stages with swings, kills, wins and a boss. The recording keeps whole canvas
# points while the autoplayer presses between them, so the log kept is the one the recording itself plays to
# (without --autoplay), not the autoplayer's own.
autorecord() {
  local name=$1 frames=$2 seed=$3; shift 3
  local params=()
  for p in "$@"; do params+=(--param "$p"); done
  dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- --headless --autoplay \
    --scene GameScene "${params[@]}" --seed "$seed" --fixed-step --frames "$frames" \
    --data-dir "$tmp/data-$name" --events "$tmp/$name.live.jsonl" --record "$here/$name.input.jsonl" >/dev/null 2>&1
  dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- --headless \
    --scene GameScene "${params[@]}" --seed "$seed" --fixed-step --frames "$frames" \
    --data-dir "$tmp/replay-$name" --events "$here/$name.events.jsonl" --input "$here/$name.input.jsonl" >/dev/null 2>&1
  printf '%s\n' "--scene GameScene ${params[*]} --seed $seed --fixed-step --frames $frames" > "$here/$name.args"
  echo "$name: $(grep -c '"type":"down"' "$here/$name.input.jsonl") presses, $(wc -l < "$here/$name.events.jsonl") events"
}

autorecord auto-stage-3-2 2600 7 dungeon=1 floor=3 stage=2
autorecord auto-boss-5-4 2900 2 dungeon=2 floor=5 stage=4
autorecord auto-hunt-7 1200 4 mode=chal_hunt hunt=7
autorecord auto-unlimited 3600 9 mode=chal_unlimited
