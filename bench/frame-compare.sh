#!/usr/bin/env bash
# The game's frame cost and start-up beside the bare Raylib program that draws the same picture.
# Publishes both in Release, compiled ahead of time (ReadyToRun, as the game ships), runs each under xvfb-run (software OpenGL, vsync off) at 1280x720 and at
# 1920x1080, and prints their timings and the ratios game / bare.
# Usage: bench/frame-compare.sh [runs per size, default 3]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rid=linux-x64
dotnet publish -c Release -r "$rid" --self-contained false -v q -o "$work/game-bin" src/NeonFare.Desktop >/dev/null
dotnet publish -c Release -r "$rid" --self-contained false -v q -o "$work/bare-bin" bench/NeonFare.BareFrame >/dev/null
game=$work/game-bin/NeonFare.dll
bare=$work/bare-bin/NeonFare.BareFrame.dll
# Play stage 1: start, wait out the camera's glide, then time 8 seconds of driving at full speed.
cat >"$work/play.txt" <<'SCRIPT'
+0.5s key down Enter
+2f key up Enter
+4s timings restart
key down Up
+8s quit
SCRIPT
export LIBGL_ALWAYS_SOFTWARE=1

field() { sed -E "s/.*$1 ([0-9.]+) ms.*/\1/"; }
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

for size in 1280x720 1920x1080; do
  w=${size%x*}; h=${size#*x}
  : >"$work/game" ; : >"$work/bare"
  for i in $(seq "$runs"); do
    rm -rf "$work/data"
    xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$bare" --size "$size" --frames 600 2>/dev/null | grep '^timings:' >>"$work/bare"
    xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$game" --size "$size" --no-vsync --timings --seed 1 \
      --data-dir "$work/data" --script "$work/play.txt" 2>/dev/null | grep '^timings:' >>"$work/game"
  done
  echo "== $size ($runs runs each; medians)"
  for who in bare game; do
    mean=$(field "mean frame" <"$work/$who" | median)
    p99=$(field "99th percentile" <"$work/$who" | median)
    start=$(sed -E 's/.*first frame ([0-9]+) ms.*/\1/' "$work/$who" | median)
    printf '%-5s mean %7.2f ms   p99 %7.2f ms   start-up %6.0f ms\n' "$who" "$mean" "$p99" "$start"
    eval "${who}_mean=$mean ${who}_p99=$p99 ${who}_start=$start"
  done
  awk -v gm="$game_mean" -v bm="$bare_mean" -v gp="$game_p99" -v bp="$bare_p99" -v gs="$game_start" -v bs="$bare_start" \
    'BEGIN { printf "ratio mean %.2f (budget 1.30)   p99 %.2f (budget 1.50)   start-up %.2f (budget 1.50)\n", gm/bm, gp/bp, gs/bs }'
done
