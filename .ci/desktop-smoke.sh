#!/usr/bin/env bash
# Desktop smoke checks in a real window under Xvfb: the demo screen draws a non-blank PNG, the start prints nothing
# but the audio line, three scripted clicks on its button count to 3, a scripted battle ends, real mouse clicks
# (xdotool) all register, and a battle recorded through real mouse events replays headless to the same event log;
# then attract mode, the online round trip and a letterboxed menu.
set -euo pipefail
cd "$(dirname "$0")/.."

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

dotnet build src/Quellbrook.Desktop -c Release -v q -nologo >/dev/null

run() {
  timeout 120 xvfb-run -a -s "-screen 0 1080x1920x24" \
    dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- "$@" 2>"$tmp/stderr.txt" \
    || { echo "desktop run failed ($*)"; tail -20 "$tmp/stderr.txt"; exit 1; }
}

# 1. The demo screen, 60 frames, screenshot.
run --scene HostDemoScene --frames 60 --fixed-step --seed 1 --data-dir "$tmp/data" --screenshot "$tmp/demo.png"
python3 .ci/pngcheck.py "$tmp/demo.png"
# The first-frame line is written when that frame shows, long before the screenshot at the run's end.
python3 - "$tmp/data/logs/quellbrook.log" <<'PY'
import sys
lines = open(sys.argv[1]).read().splitlines()
first = [i for i, l in enumerate(lines) if ' INFO first frame ' in l]
shot = [i for i, l in enumerate(lines) if ' screenshot written ' in l]
assert len(first) == 1 and len(shot) == 1 and first[0] < shot[0], 'first-frame line missing or written late'
PY

# 1b. A clean start: the play command prints no native library noise (ALSA's probe without a sound card, raylib's
#     font warnings), at most the one line that says the game runs silent.
timeout 120 xvfb-run -a -s "-screen 0 1080x1920x24" \
  dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- --frames 60 --data-dir "$tmp/data1b" >"$tmp/start.txt" 2>&1 \
  || { echo "desktop start failed"; tail -20 "$tmp/start.txt"; exit 1; }
if grep -v 'no audio device: the game runs silent' "$tmp/start.txt" | grep -q .; then
  echo "the start printed more than the audio line:"; head -20 "$tmp/start.txt"; exit 1
fi
echo "clean start: $(wc -l <"$tmp/start.txt") line(s) on the terminal"

# 2. Three scripted clicks on the demo's button (reference coordinates).
: > "$tmp/clicks.jsonl"
for f in 20 30 40; do
  echo "{\"frame\":$f,\"x\":280,\"y\":1155,\"type\":\"down\"}" >> "$tmp/clicks.jsonl"
  echo "{\"frame\":$((f + 1)),\"x\":280,\"y\":1155,\"type\":\"up\"}" >> "$tmp/clicks.jsonl"
done
run --scene HostDemoScene --frames 60 --fixed-step --seed 1 --data-dir "$tmp/data2" --input "$tmp/clicks.jsonl" --screenshot "$tmp/clicks.png"
last=$(grep -o 'demo button clicks: [0-9]*' "$tmp/data2/logs/quellbrook.log" | tail -1 | grep -o '[0-9]*$' || true)
[ "$last" = "3" ] || { echo "expected 3 clicks, log says '${last:-none}'"; exit 1; }
echo "scripted clicks counted: $last"

# 3. A scripted battle on floor 1, stage 1: a touch every 0.75 s in the reach zone launches each ball and
#    swings when it passes there, until the stock is empty and the battle is lost.
: > "$tmp/touches.jsonl"
for f in $(seq 130 45 1500); do
  echo "{\"frame\":$f,\"x\":540,\"y\":1300,\"type\":\"down\"}" >> "$tmp/touches.jsonl"
  echo "{\"frame\":$((f + 1)),\"x\":540,\"y\":1300,\"type\":\"up\"}" >> "$tmp/touches.jsonl"
done
run --scene GameScene --param dungeon=1 --param floor=1 --param stage=1 --seed 3 --fixed-step --frames 1560 \
  --data-dir "$tmp/data4" --input "$tmp/touches.jsonl" --events "$tmp/battle.jsonl" --screenshot "$tmp/battle.png"
launches=$(grep -c '"event":"ball_launched"' "$tmp/battle.jsonl" || true)
grep -q '"event":"game_over"' "$tmp/battle.jsonl" || { echo "the scripted battle did not end in game over ($launches launches)"; tail -5 "$tmp/battle.jsonl"; exit 1; }
python3 .ci/pngcheck.py "$tmp/battle.png"
echo "scripted battle: $launches launches, game over"

# 4. Attract mode in the real window walks from the main menu through the campaign's screens to the tutorial.
run --autoplay --seed 1 --fixed-step --frames 200 --data-dir "$tmp/data5" --events "$tmp/route.jsonl" --screenshot "$tmp/route.png"
route=$(grep -o '"event":"scene_entered","scene":"[A-Za-z]*"' "$tmp/route.jsonl" | sed 's/.*"scene":"//; s/"//' | tr '\n' ' ')
[ "$route" = "MainMenuScene DungeonSelectScene FloorSelectScene StageSelectScene StageEntranceScene TutorialScene " ] \
  || { echo "attract route: '$route'"; exit 1; }
python3 .ci/pngcheck.py "$tmp/route.png"
echo "attract route: $route"

# 5. Online, with the embedded service: a first start is issued a user, an autoplayed stage sends its stars, and an
#    address (prefilled as the sign-in screen's last typed one) gets the mail; its link is opened with the service
#    running on its own over the same folder and port, as the README says, and the next sign-in pays 500 jewels.
online="$tmp/online"
mkdir -p "$online"
echo '{"version":1,"ints":{},"strings":{"tmail":"ci.player@example.org"}}' > "$online/prefs.json"
press() { echo "{\"frame\":30,\"x\":$1,\"y\":$2,\"type\":\"down\"}"; echo "{\"frame\":31,\"x\":$1,\"y\":$2,\"type\":\"up\"}"; }
press 540 884 > "$tmp/create.jsonl"
press 540 1078 > "$tmp/signin.jsonl"
headless() {
  timeout 120 dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- --headless --data-dir "$online" "$@" >/dev/null 2>"$tmp/stderr.txt" \
    || { echo "headless run failed ($*)"; tail -20 "$tmp/stderr.txt"; exit 1; }
}
headless --scene GameScene --param dungeon=1 --param floor=1 --param stage=1 --autoplay --seed 1 --frames 4000 --events "$tmp/online.jsonl"
grep -q '"event":"stage_cleared"' "$tmp/online.jsonl" || { echo "the autoplayed stage was not cleared"; exit 1; }
# Headless frames run as fast as they can: enough of them for the account service's slow password hashes.
headless --scene LoginScene --frames 300000 --input "$tmp/create.jsonl"
grep -q 'toast: Verification mail has been sent' "$online/logs/quellbrook.log" || { echo "no verification mail"; tail -5 "$online/logs/quellbrook.log"; exit 1; }
port=$(cat "$online/service/service.port")
src/Quellbrook.Server/bin/Release/net10.0/Quellbrook.Server --urls "http://127.0.0.1:$port" --data-dir "$online/service" >"$tmp/server.txt" 2>&1 &
server=$!
for _ in $(seq 1 60); do curl -s -o /dev/null "http://127.0.0.1:$port/quellbrook/auth/me" && break; sleep 0.25; done
link=$(grep -ho "http://127\.0\.0\.1:$port/quellbrook/auth/verify?token=[A-Za-z0-9_-]*" "$online"/service/outbox/*.eml | head -1)
curl -sf "$link" | grep -q 'Address verified' || { kill "$server"; echo "the mailed link did not verify"; exit 1; }
user=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["ints"]["userId"])' "$online/prefs.json")
tpw=$(python3 -c 'import json,sys,urllib.parse; print(urllib.parse.quote(json.load(open(sys.argv[1]))["userTPW"], safe=""))' "$online/credentials")
own=$(curl -s "http://127.0.0.1:$port/quellbrook/get.php?a=r&i=$user&p=$tpw&m=0&b=0&s=1" | sed -n 2p)
kill "$server"
wait "$server" 2>/dev/null || true
[ "$own" = "1|un||3" ] || { echo "own star row: '$own'"; exit 1; }
headless --scene LoginScene --frames 300000 --input "$tmp/signin.jsonl"
python3 - "$online" "$tpw" <<'PY2'
import json, sys, urllib.parse
d = sys.argv[1]
p = json.load(open(d + "/prefs.json"))
assert p["strings"].get("userEmail") == "ci.player@example.org", p["strings"]
assert p["ints"].get("EmailReward") == 500 and p["ints"].get("jewel", 0) >= 500, p["ints"]
secrets = [v for v in json.load(open(d + "/credentials")).values()] + [urllib.parse.unquote(sys.argv[2])]
for f in [d + "/prefs.json", d + "/logs/quellbrook.log"]:
    text = open(f).read()
    assert not any(s in text for s in secrets), "a secret in " + f
PY2
run --scene RankingScene --frames 60 --fixed-step --seed 1 --data-dir "$online" --screenshot "$tmp/rankings.png"
python3 .ci/pngcheck.py "$tmp/rankings.png"
echo "online: user $user, own star row $own, address verified through the mailed link, 500 jewels paid"

# 6. The main menu in a letterboxed 900 x 900 window (drawn off-screen, then copied): raylib says nothing about the
#    font, and the screenshot is opaque and not blank.
run --window 900x900 --frames 40 --fixed-step --seed 1 --data-dir "$tmp/data6" --screenshot "$tmp/menu900.png"
if grep -q 'FONT:' "$tmp/stderr.txt"; then echo "font warnings at start-up:"; grep 'FONT:' "$tmp/stderr.txt" | head -3; exit 1; fi
python3 .ci/pngcheck.py "$tmp/menu900.png"
python3 - "$tmp/menu900.png" <<'PY'
import sys, struct
d = open(sys.argv[1], 'rb').read()
w, h, depth, ctype = struct.unpack('>IIBB', d[16:26])
assert (w, h) == (506, 899), f'play area {w}x{h}, expected 506x899'
assert ctype == 2, f'screenshot has an alpha channel (colour type {ctype})'
PY
echo "letterboxed menu: no font warnings, opaque screenshot"

# 6b. A battle with a ball drawn from a model file: its mesh goes to the GPU once, and raylib says nothing about it.
mkdir -p "$tmp/data6b"
echo '{"version":1,"ints":{"ball":12},"strings":{"items":"12:5;","userName":"CI"}}' > "$tmp/data6b/prefs.json"
run --scene GameScene --param floor=1 --param stage=1 --autoplay --fixed-step --seed 7 --frames 800 --data-dir "$tmp/data6b"
if grep -q 'VAO' "$tmp/stderr.txt"; then echo "mesh warnings in a battle:"; grep 'VAO' "$tmp/stderr.txt" | head -3; exit 1; fi
echo "model ball: no mesh warnings"

# 7. An unknown screen is refused with exit code 2.
set +e
dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- --headless --scene NoSuchScene --data-dir "$tmp/data3" 2>"$tmp/err.txt"
rc=$?
set -e
[ $rc -eq 2 ] && grep -q HostDemoScene "$tmp/err.txt" || { echo "unknown scene: exit $rc"; cat "$tmp/err.txt"; exit 1; }

# Real mouse clicks (xdotool: press and release with no delay) reach the game from the window's events: six
# clicks on the demo screen's counting button count six.
cat > "$tmp/clicks.sh" <<'SH'
#!/usr/bin/env bash
# Runs the game in the background, waits for its window, clicks at window points, waits for the game to end.
set -euo pipefail
out=$1; shift
points=$1; shift
dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- "$@" >"$out" 2>&1 &
pid=$!
win=""
for _ in $(seq 1 300); do
  win=$(xdotool search --name '^Quellbrook$' 2>/dev/null | head -1 || true)
  [ -n "$win" ] && break
  sleep 0.1
done
[ -n "$win" ] || { echo "no game window"; kill "$pid"; exit 1; }
sleep 1.5
for p in $points; do
  xdotool mousemove --window "$win" "${p%,*}" "${p#*,}" click 1
  sleep 0.3
done
wait "$pid"
SH
xrun() {
  timeout 180 xvfb-run -a -s "-screen 0 1080x1920x24" bash "$tmp/clicks.sh" "$tmp/xout.txt" "$@" \
    || { echo "desktop run failed ($*)"; tail -20 "$tmp/xout.txt"; exit 1; }
}
# The demo's button sits at (280, 1155) of the 1080 x 1920 canvas: (140, 578) in the 540 x 960 window.
xrun "140,578 140,578 140,578 140,578 140,578 140,578" --scene HostDemoScene --fixed-step --seed 1 --frames 420 \
  --data-dir "$tmp/data8"
clicked=$(grep -o 'demo button clicks: [0-9]*' "$tmp/data8/logs/quellbrook.log" | tail -1 | grep -o '[0-9]*$' || true)
[ "$clicked" = "6" ] || { echo "xdotool clicks on the demo button: ${clicked:-none} of 6 registered"; exit 1; }
echo "xdotool clicks on the demo button: $clicked of 6"

# A battle played through real mouse events and recorded (--record), then replayed headless from the recording:
# the same event log, line for line.
xrun "270,650 270,560 200,600 340,640 270,650 270,620 300,650 240,650 270,600 270,650 270,700 270,650" \
  --scene GameScene --param dungeon=1 --param floor=1 --param stage=1 --seed 5 --fixed-step --frames 900 \
  --data-dir "$tmp/data9" --events "$tmp/live.jsonl" --record "$tmp/recorded.jsonl"
recorded=$(grep -c '"type":"down"' "$tmp/recorded.jsonl" || true)
[ "$recorded" -ge 10 ] || { echo "only $recorded presses were recorded"; exit 1; }
dotnet run --no-build --project src/Quellbrook.Desktop -c Release -- --headless --scene GameScene --param dungeon=1 \
  --param floor=1 --param stage=1 --seed 5 --fixed-step --frames 900 --data-dir "$tmp/data10" \
  --input "$tmp/recorded.jsonl" --events "$tmp/replayed.jsonl" 2>>"$tmp/stderr.txt"
launched=$(grep -c '"event":"ball_launched"' "$tmp/live.jsonl" || true)
[ "$launched" -ge 1 ] || { echo "the recorded battle launched no ball"; exit 1; }
cmp -s "$tmp/live.jsonl" "$tmp/replayed.jsonl" || { echo "the replay differs from the recorded game"; diff "$tmp/live.jsonl" "$tmp/replayed.jsonl" | head -10; exit 1; }
echo "recorded battle ($recorded presses, $launched launches, $(wc -l <"$tmp/live.jsonl") events) replays identically"

echo "desktop smoke checks passed"
