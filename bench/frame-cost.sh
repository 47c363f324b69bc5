#!/usr/bin/env bash
# What a frame of the wallpaper at its default settings costs in CPU time, next to a bare raylib
# program drawing the same mesh, framed the same, with a flat shader in a window of the same size;
# then what each effect costs, from a run with that effect left out (`veltrane bench --off`).
# Every program draws as fast as it can in a hidden window for the same number of frames.
#
#   bench/frame-cost.sh [FRAMES] [WIDTHxHEIGHT]      (defaults 300, 540x1170)
#
# Figures are the steady frames after a warm-up of 60, which each program measures on itself over
# all its threads (on a software rasteriser every pixel is CPU time). The bare program runs before
# and after the wallpaper's runs and the ratio uses the mean of both, so a machine whose load
# drifts during the script moves both sides alike; on a shared machine run it twice.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-300}
size=${2:-540x1170}
effects=(bloom aberration occlusion antialiasing particles background deformers shape)

. bench/under-xvfb.sh
under_xvfb 1920x1200x24 "$@"

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
dotnet build bench/Veltrane.BareRaylib -c Release -nologo -v quiet >/dev/null

app=(dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll bench --frames "$frames" --size "$size")
bare=(dotnet bench/Veltrane.BareRaylib/bin/Release/net10.0/veltrane-bare.dll --frames "$frames" --size "$size")

# The steady CPU milliseconds a frame of one run.
cost() { "$@" 2>/dev/null | grep -o 'cpu_ms_per_frame=[0-9.]*' | cut -d= -f2; }

b1=$(cost "${bare[@]}")
full=$(cost "${app[@]}")
declare -A without
for e in "${effects[@]}"; do without[$e]=$(cost "${app[@]}" --off "$e"); done
b2=$(cost "${bare[@]}")
b=$(awk -v a="$b1" -v c="$b2" 'BEGIN { printf "%.3f", (a + c) / 2 }')

echo "frames: $frames (+60 warm-up), window $size, load: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-22s %10s\n' "" "ms/frame"
printf '%-22s %10s\n' "bare raylib" "$b  ($b1 before, $b2 after)"
printf '%-22s %10s\n' "wallpaper" "$full"
for e in "${effects[@]}"; do
  awk -v e="$e" -v w="${without[$e]}" -v f="$full" 'BEGIN {
    printf "  without %-13s %10.3f   the %s costs %.1f ms (%.0f %% of the frame)\n", e, w, e, f - w, (f - w) * 100 / f }'
done
awk -v w="$full" -v b="$b" 'BEGIN { printf "ratio wallpaper / bare: %.2f   target: <= 2.5\n", w / b }'
