#!/usr/bin/env bash
# What a frame of the wallpaper at its default settings costs in CPU time, next to a bare raylib
# program drawing the same mesh with a flat shader in a window of the same size. Both draw as fast
# as they can in a hidden window for the same number of frames.
#
#   bench/frame-cost.sh [FRAMES] [WIDTHxHEIGHT]      (defaults 600, 540x1170)
#
# Two figures per program: the whole process (user + sys of every thread, start-up included, from
# /usr/bin/time or bash's own accounting), and the steady frames after a warm-up of 60, which each
# program measures on itself over all its threads. The ratio that counts is the steady one.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
size=${2:-540x1170}

if [ -z "${DISPLAY:-}" ] && [ -z "${VELTRANE_BENCH_UNDER_XVFB:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "frame-cost.sh: no display and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  exec env VELTRANE_BENCH_UNDER_XVFB=1 xvfb-run -a -s "-screen 0 1920x1200x24" "$0" "$@"
fi

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
dotnet build bench/Veltrane.BareRaylib -c Release -nologo -v quiet >/dev/null

# Runs a command; prints its own report line, then "whole=<user+sys seconds>".
measure() {
  local report
  if [ -x /usr/bin/time ]; then
    report=$( { /usr/bin/time -f "whole=%U %S" "$@" 2>&1 >&3 | grep '^whole=' ; } 3>&1 )
  else
    report=$( { TIMEFORMAT='whole=%U %S'; time "$@" ; } 2>&1 )
  fi
  echo "$report" | grep -E '^frames=' || true
  echo "$report" | grep -E '^whole=' | tail -1 | awk '{ split($1, u, "="); printf "whole=%.3f\n", u[2] + $2 }'
}

field() { echo "$1" | tr ' ' '\n' | grep "^$2=" | head -1 | cut -d= -f2; }

wallpaper=$(measure dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll bench --frames "$frames" --size "$size")
bare=$(measure dotnet bench/Veltrane.BareRaylib/bin/Release/net10.0/veltrane-bare.dll --frames "$frames" --size "$size")

w_steady=$(field "$(echo "$wallpaper" | grep '^frames=')" cpu_ms_per_frame)
b_steady=$(field "$(echo "$bare" | grep '^frames=')" cpu_ms_per_frame)
w_rate=$(field "$(echo "$wallpaper" | grep '^frames=')" rate)
b_rate=$(field "$(echo "$bare" | grep '^frames=')" rate)
w_whole=$(echo "$wallpaper" | grep '^whole=' | cut -d= -f2)
b_whole=$(echo "$bare" | grep '^whole=' | cut -d= -f2)
total=$((frames + 60))

echo "frames: $frames (+60 warm-up), window $size"
printf '%-10s %14s %16s %12s\n' "" "steady ms/frame" "whole-process ms" "frames/s"
printf '%-10s %14s %16s %12s\n' wallpaper "$w_steady" "$(awk -v s="$w_whole" -v n="$total" 'BEGIN { printf "%.3f", s * 1000 / n }')" "$w_rate"
printf '%-10s %14s %16s %12s\n' bare "$b_steady" "$(awk -v s="$b_whole" -v n="$total" 'BEGIN { printf "%.3f", s * 1000 / n }')" "$b_rate"
awk -v w="$w_steady" -v b="$b_steady" -v ww="$w_whole" -v bw="$b_whole" 'BEGIN {
  printf "ratio (steady): %.2f   ratio (whole process): %.2f   target: <= 1.5\n", w / b, ww / bw
}'
