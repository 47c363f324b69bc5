#!/usr/bin/env bash
# The power budget at work: `veltrane --wallpaper` at WIDTHxHEIGHT runs for SECONDS at each budget
# (Low, Balanced, Unlimited, over a store of its own) and prints, every 10 s, the whole process's CPU
# as a share of one core (from /proc/PID/stat, every thread counted, the rasteriser's too) and the
# frame rate it achieved (from its "FRAME STATS" lines). Low should stay within 25 % of a core,
# Balanced within 100 %; Unlimited is the settings as they are. With SNAPSHOTS set to a folder, a
# picture of the screen in each budget's settled state is written there (with scrot, else ImageMagick's `import`).
#
#   bench/power.sh [SECONDS] [WIDTHxHEIGHT]      (defaults 60, 1920x1080)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
size=${2:-1920x1080}
width=${size%x*}
height=${size#*x}

. bench/under-xvfb.sh
under_xvfb "${width}x${height}x24" "$seconds" "$size"
command -v sqlite3 >/dev/null 2>&1 || { echo "power.sh: needs sqlite3 to set the budget in the store (apt-get install sqlite3)" >&2; exit 1; }

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
app=(dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll --wallpaper --verbose --sensors none)
config=$(mktemp -d)
log=$(mktemp)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$config" "$log"; }
trap cleanup EXIT
ticks=$(getconf CLK_TCK)

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# One run; the first call also makes the store the budget is written into.
start() {
  : >"$log"
  XDG_CONFIG_HOME=$config VELTRANE_FRAME_STATS=10 "${app[@]}" >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 100); do grep -q 'POWER : budget' "$log" && return 0; sleep 0.1; done
  echo "power.sh: the wallpaper did not start; its log:" >&2; cat "$log" >&2; exit 1
}
stop() { kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true; pid=; }

start; stop
db=$config/veltrane/preferences.db
[ -f "$db" ] || { echo "power.sh: no store at $db" >&2; exit 1; }

echo "window $size, $seconds s a budget, $(nproc) cores, load at start: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "renderer: $(grep -o 'RENDERER.*' "$log" | head -1)"
budgets=(Low Balanced Unlimited)
for i in 0 1 2; do
  sqlite3 "$db" "INSERT INTO entries (name, kind, value) VALUES ('powerUseint', 'int', $i) ON CONFLICT (name) DO UPDATE SET value = excluded.value"
  start
  printf '%-10s %8s %12s %12s\n' "${budgets[$i]}" "seconds" "CPU % core" "frames/s"
  before=$(cpu_ticks "$pid")
  total_before=$before
  stats_seen=0
  for t in $(seq 10 10 "$seconds"); do
    # Each FRAME STATS line closes a period of 10 s of frames; the CPU is read at the same moment.
    for _ in $(seq 150); do
      n=$(grep -c 'FRAME STATS' "$log" || true)
      [ "$n" -gt "$stats_seen" ] && break
      sleep 0.1
    done
    now=$(cpu_ticks "$pid")
    stats_seen=$n
    line=$(grep 'FRAME STATS' "$log" | sed -n "${n}p")
    frames=$(echo "$line" | sed -E 's/.*frames:([0-9]+).*/\1/')
    secs=$(echo "$line" | sed -E 's/.*seconds:([0-9.]+).*/\1/')
    awk -v t="$t" -v c=$((now - before)) -v k="$ticks" -v f="$frames" -v s="$secs" 'BEGIN {
      printf "%-10s %8d %12.1f %12.2f\n", "", t, c * 100 / k / s, f / s }'
    before=$now
  done
  awk -v c=$((before - total_before)) -v k="$ticks" -v s="$seconds" 'BEGIN { printf "%-10s %8s %12.1f\n", "", "mean", c * 100 / k / s }'
  grep -o 'POWER : .*' "$log" | sed 's/^/           /' | tail -4
  if [ -n "${SNAPSHOTS:-}" ]; then
    mkdir -p "$SNAPSHOTS"
    picture=$SNAPSHOTS/power-${budgets[$i],,}.png
    if command -v scrot >/dev/null 2>&1; then scrot -o "$picture"; elif command -v import >/dev/null 2>&1; then import -window root "$picture"; fi
    [ -f "$picture" ] && echo "           picture: $picture"
  fi
  stop
done
echo "load at end: $(cut -d' ' -f1-3 /proc/loadavg)"
