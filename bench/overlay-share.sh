#!/usr/bin/env bash
# What the settings overlay adds to a frame: `veltrane bench --window NAME` against the same frame
# with the window open (so the interface quality is in force) and its canvases not drawn
# (`--off overlay`), in PAIRS pairs run in turn, for each window named. One pair's difference is
# within the spread of single runs on a shared machine, so the script prints the median of the
# pairs' own differences beside the two medians (the target is at most 1 ms at 1920x1080).
#
#   bench/overlay-share.sh [PAIRS] [WIDTHxHEIGHT] [WINDOW...]   (defaults 10, 1920x1080, Colours Shape)
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-10}
size=${2:-1920x1080}
shift $(( $# < 2 ? $# : 2 ))
windows=("$@")
[ ${#windows[@]} -gt 0 ] || windows=(Colours Shape)

. bench/under-xvfb.sh
under_xvfb 1920x1200x24 "$pairs" "$size" "${windows[@]}"

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
app=(dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll bench --frames 400 --size "$size")

# The steady CPU milliseconds a frame of one run.
cost() { "$@" 2>/dev/null | grep -o 'cpu_ms_per_frame=[0-9.]*' | cut -d= -f2; }
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }

echo "pairs: $pairs, 400 frames each, window $size, load: $(cut -d' ' -f1-3 /proc/loadavg)"
for w in "${windows[@]}"; do
  with=(); without=(); differences=()
  for _ in $(seq "$pairs"); do
    a=$(cost "${app[@]}" --window "$w")
    b=$(cost "${app[@]}" --window "$w" --off overlay)
    [ -n "$a" ] && [ -n "$b" ] || { echo "overlay-share.sh: a run of --window $w printed no cost" >&2; exit 1; }
    with+=("$a"); without+=("$b")
    differences+=("$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", a - b }')")
  done
  awk -v w="$w" -v a="$(median "${with[@]}")" -v b="$(median "${without[@]}")" -v d="$(median "${differences[@]}")" \
    -v lo="$(printf '%s\n' "${differences[@]}" | sort -g | head -1)" -v hi="$(printf '%s\n' "${differences[@]}" | sort -g | tail -1)" \
    'BEGIN { printf "%-8s with %.2f ms, without its canvases %.2f ms: the overlay costs %.2f ms (pairs %.1f to %.1f)   target: <= 1\n", w, a, b, d, lo, hi }'
done
echo "load at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
