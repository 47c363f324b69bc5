#!/usr/bin/env bash
# How well the host holds a target frame rate: the wallpaper runs for SECONDS at each target and
# reports the rate it achieved and its CPU time per frame. The pacer sleeps until each frame is
# due, so at a target the machine can reach the CPU per frame should match the drawing work alone
# (compare with the uncapped run) and the rate should be within 1 % of the target. The bare raylib
# program (`veltrane-bare --fps`) is paced the same way at each target, as a control: what a wait
# adds to its frame, the machine and the driver add to any frame.
#
#   bench/frame-pacing.sh [SECONDS] [WIDTHxHEIGHT] [TARGETS...]   (defaults 10, 540x1170, 60 30)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}
size=${2:-540x1170}
shift $(( $# > 2 ? 2 : $# )) || true
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=(60 30)

. bench/under-xvfb.sh
under_xvfb 1920x1200x24 "$seconds" "$size" "${targets[@]}"

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
dotnet build bench/Veltrane.BareRaylib -c Release -nologo -v quiet >/dev/null
app=(dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll)
bare=(dotnet bench/Veltrane.BareRaylib/bin/Release/net10.0/veltrane-bare.dll)
field() { echo "$1" | tr ' ' '\n' | grep "^$2=" | head -1 | cut -d= -f2; }

uncapped=$("${app[@]}" bench --frames 300 --size "$size" 2>/dev/null | grep '^frames=')
bare_uncapped=$("${bare[@]}" --frames 300 --size "$size" 2>/dev/null | grep '^frames=')
echo "window $size, load $(cut -d' ' -f1-3 /proc/loadavg); uncapped: $(field "$uncapped" rate) frames/s at $(field "$uncapped" cpu_ms_per_frame) ms CPU a frame (bare raylib $(field "$bare_uncapped" cpu_ms_per_frame) ms)"
printf '%8s %10s %10s %14s %12s %16s\n' target achieved "error %" "CPU ms/frame" "CPU % core" "bare ms/frame"
for target in "${targets[@]}"; do
  line=$("${app[@]}" bench --seconds "$seconds" --fps "$target" --size "$size" 2>/dev/null | grep '^frames=')
  bare_line=$("${bare[@]}" --frames $((seconds * target)) --fps "$target" --size "$size" 2>/dev/null | grep '^frames=')
  rate=$(field "$line" rate)
  cpu=$(field "$line" cpu_ms_per_frame)
  awk -v t="$target" -v r="$rate" -v c="$cpu" -v b="$(field "$bare_line" cpu_ms_per_frame)" 'BEGIN {
    printf "%8d %10.2f %+10.2f %14.3f %12.1f %16.3f\n", t, r, (r - t) * 100 / t, c, c * r / 10, b
  }'
done
