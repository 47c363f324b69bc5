#!/usr/bin/env bash
# What the wallpaper costs while nobody can see it: the window opens, draws for a few seconds, is
# unmapped (as a desktop does with a window on another workspace), and the process's CPU time is
# measured over SECONDS while it stays unmapped (the target is at most 0.2 % of one core). Then the
# window is mapped again and the script checks that it draws.
#
#   bench/unseen-cpu.sh [SECONDS] [WIDTHxHEIGHT]   (defaults 20, 540x1170)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
size=${2:-540x1170}

. bench/under-xvfb.sh
under_xvfb 1920x1200x24 "$seconds" "$size"
command -v xdotool >/dev/null 2>&1 || { echo "unseen-cpu.sh: xdotool is needed (apt-get install xdotool)" >&2; exit 1; }

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
config=$(mktemp -d)
pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null
  rm -rf "$config"
}
trap cleanup EXIT

# A store of its own, so the user's settings neither leak in nor change.
XDG_CONFIG_HOME=$config dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll --size "$size" >/dev/null 2>&1 &
pid=$!
window=$(timeout 30 xdotool search --sync --pid "$pid" | head -1)
[ -n "$window" ] || { echo "unseen-cpu.sh: the window did not appear" >&2; exit 1; }

# User and system time of the whole process, in nanoseconds (from clock ticks: 10 ms steps at 100 Hz).
tick=$(getconf CLK_TCK)
cpu_ns() { awk -v hz="$tick" '{ printf "%.0f", ($14 + $15) * 1e9 / hz }' /proc/"$pid"/stat; }
now_ns() { date +%s%N; }
share() { awk -v c="$1" -v w="$2" 'BEGIN { printf "%.3f", c * 100 / w }'; }

sleep 3
c0=$(cpu_ns); t0=$(now_ns); sleep 2; c1=$(cpu_ns); t1=$(now_ns)
echo "window $size, drawing: $(share $((c1 - c0)) $((t1 - t0))) % of one core"

xdotool windowunmap --sync "$window"
sleep 2
c0=$(cpu_ns); t0=$(now_ns)
sleep "$seconds"
c1=$(cpu_ns); t1=$(now_ns)
awk -v c=$((c1 - c0)) -v w=$((t1 - t0)) 'BEGIN {
  printf "unmapped for %.1f s: CPU %.4f s = %.3f %% of one core (target <= 0.2 %%)\n", w / 1e9, c / 1e9, c * 100 / w
}'

xdotool windowmap --sync "$window"
c0=$(cpu_ns); t0=$(now_ns); sleep 2; c1=$(cpu_ns); t1=$(now_ns)
echo "mapped again, drawing: $(share $((c1 - c0)) $((t1 - t0))) % of one core"
