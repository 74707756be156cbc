#!/usr/bin/env bash
# The native release beside the JIT build, in one run: binary and archive size, time to the first frame (the game
# logs it) and peak RSS (/usr/bin/time) in the battle of floor 3 stage 2 on autoplay at 540 x 960, both with the
# embedded game service, under Xvfb; medians of RUNS fresh processes, the two builds taken in turn.
# Usage: bench/release/run.sh [RUNS] [--json PATH]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
json=""
if [ "${2:-}" = "--json" ]; then json=${3:?}; fi
frames=${FRAMES:-900}

dotnet build -c Release -v q -nologo src/Quellbrook.Desktop >/dev/null
bash tools/release.sh >/dev/null
version=$(dotnet msbuild src/Quellbrook.Desktop -nologo -getProperty:Version)
archive="artifacts/quellbrook-$version-linux-x64.tar.gz"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -xzf "$archive" -C "$work"
native="$work/quellbrook-$version/quellbrook"
jit=src/Quellbrook.Desktop/bin/Release/net10.0/quellbrook

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
first_frame() { grep -o 'first frame [0-9]* ms after process start' "$1/logs/quellbrook.log" | grep -o '[0-9]*' | tail -1; }

menu() { # $1 exe, $2 data dir
  env -u QUELLBROOK_SERVICE_URL xvfb-run -a "$1" --data-dir "$2" --frames 3 >/dev/null 2>&1
}
battle() { # $1 exe, $2 data dir; prints the peak RSS in MB (MiB)
  env -u QUELLBROOK_SERVICE_URL /usr/bin/time -f '%M' -o "$2.time" xvfb-run -a -s "-screen 0 1080x1920x24" "$1" --data-dir "$2" \
    --window 540x960 --scene GameScene --param dungeon=1 --param floor=3 --param stage=2 --autoplay --seed 7 --fixed-step \
    --frames "$frames" >/dev/null 2>&1
  awk '{printf "%.1f\n", $1 / 1024}' "$2.time"
}

# One warm-up start of each (page cache), then the two builds in turn.
menu "$jit" "$work/warm-j"; menu "$native" "$work/warm-n"
: >"$work/rss-j"; : >"$work/rss-n"
for i in $(seq 1 "$runs"); do
  menu "$jit" "$work/ff-j$i"; menu "$native" "$work/ff-n$i"
  battle "$jit" "$work/b-j$i" >>"$work/rss-j"; battle "$native" "$work/b-n$i" >>"$work/rss-n"
done
ff_j=$(for i in $(seq 1 "$runs"); do first_frame "$work/ff-j$i"; done | median)
ff_n=$(for i in $(seq 1 "$runs"); do first_frame "$work/ff-n$i"; done | median)
rss_j=$(median <"$work/rss-j"); rss_n=$(median <"$work/rss-n")
bin_n=$(du -k "$native" | cut -f1)
# The JIT build is its output folder's files and this machine's native libraries (runtimes/linux-x64), without
# symbols; the shared .NET runtime comes on top. The release is one archive.
jit_dir=$(dirname "$jit")
bin_j=$( (find "$jit_dir" -maxdepth 1 -type f ! -name '*.pdb' -printf '%s\n'; find "$jit_dir/runtimes/linux-x64" -type f -printf '%s\n') \
  | awk '{s += $1} END {printf "%d", s / 1024}')
arc_n=$(du -k "$archive" | cut -f1)
printf 'runs %s, %s battle frames\n%-28s %12s %12s\n' "$runs" "$frames" "" "JIT" "native"
printf '%-28s %9s KiB %9s KiB\n' "program (JIT: output folder)" "$bin_j" "$bin_n"
printf '%-28s %12s %9s KiB\n' "archive" "-" "$arc_n"
printf '%-28s %9s ms %9s ms   (goal: native <= 300)\n' "first frame" "$ff_j" "$ff_n"
printf '%-28s %9s MB %9s MB   (goal: native <= 150; runs: %s)\n' "battle peak RSS" "$rss_j" "$rss_n" "$(paste -sd' ' "$work/rss-n")"
if [ -n "$json" ]; then
  printf '{"runs":%s,"frames":%s,"jit":{"program_kib":%s,"first_frame_ms":%s,"battle_rss_mb":%s},"native":{"binary_kib":%s,"archive_kib":%s,"first_frame_ms":%s,"battle_rss_mb":%s}}\n' \
    "$runs" "$frames" "$bin_j" "$ff_j" "$rss_j" "$bin_n" "$arc_n" "$ff_n" "$rss_n" >"$json"
fi
