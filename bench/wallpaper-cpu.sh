#!/usr/bin/env bash
# What the running wallpaper costs on a compositing desktop: `veltrane --wallpaper` (over a store of
# its own) on an X server of its own under openbox with picom, its CPU over SECONDS each while it is
# seen, while a full-screen xterm covers it (under a compositor X reports no window as hidden, so
# only the window manager's stacking can tell), and paused with `veltrane --pause`. Each figure is a
# share of one core from /proc/PID/stat (clock ticks, 10 ms each: over 20 s one tick is 0.05 %).
#
#   bench/wallpaper-cpu.sh [SECONDS] [WIDTHxHEIGHT]   (defaults 20, 1920x1080)
#   COMPOSITOR=none bench/wallpaper-cpu.sh ...         openbox alone, where X itself reports what is hidden
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
size=${2:-1920x1080}
compositor=${COMPOSITOR:-picom}

tools=(Xvfb openbox xterm xdotool)
[ "$compositor" = none ] || tools+=(picom)
for tool in "${tools[@]}"; do
  command -v "$tool" >/dev/null 2>&1 || { echo "wallpaper-cpu.sh: $tool is needed (./test.sh installs it on Debian)" >&2; exit 1; }
done

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
veltrane=src/Veltrane.App/bin/Release/net10.0/veltrane
work=$(mktemp -d)
pids=()
cleanup() {
  local p
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do kill "${pids[i]}" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# A display of its own: -displayfd writes the number the server took.
Xvfb -displayfd 3 -screen 0 "${size}x24" -nolisten tcp 3>"$work/display" 2>/dev/null &
pids+=($!)
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"
# The wallpaper's own store and control socket; never this machine's buses.
export XDG_CONFIG_HOME="$work/config" XDG_RUNTIME_DIR="$work/run" HOME="$work"
export DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent DBUS_SYSTEM_BUS_ADDRESS=unix:path=/nonexistent
mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"

openbox --sm-disable >/dev/null 2>&1 &
pids+=($!)
sleep 1
if [ "$compositor" != none ]; then
  picom --backend xrender >/dev/null 2>&1 &
  pids+=($!)
  sleep 1
fi
desktop="openbox"; [ "$compositor" = none ] || desktop="openbox + picom"

"$veltrane" --wallpaper --verbose >"$work/wallpaper.log" 2>&1 &
pid=$!
pids+=($pid)
for _ in $(seq 300); do grep -q "^Keys:" "$work/wallpaper.log" && break; sleep 0.1; done
grep -q "^Keys:" "$work/wallpaper.log" || { echo "wallpaper-cpu.sh: the wallpaper did not start" >&2; cat "$work/wallpaper.log" >&2; exit 1; }

tick=$(getconf CLK_TCK)
cpu_ticks() { awk '{ print $14 + $15 }' /proc/"$pid"/stat; }
# Prints the share of one core over SECONDS, after two seconds to settle.
measure() {
  sleep 2
  local c0 t0 c1 t1
  c0=$(cpu_ticks); t0=$(date +%s%N)
  sleep "$seconds"
  c1=$(cpu_ticks); t1=$(date +%s%N)
  awk -v c=$((c1 - c0)) -v hz="$tick" -v w=$((t1 - t0)) 'BEGIN { printf "%.2f %% of one core over %.1f s", c / hz * 1e11 / w, w / 1e9 }'
}
wait_line() {
  for _ in $(seq 100); do grep -q "$1" "$work/wallpaper.log" && return 0; sleep 0.1; done
  echo "wallpaper-cpu.sh: no '$1' in the wallpaper's log" >&2
  return 1
}

echo "wallpaper $size under $desktop, $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "visible: $(measure)"

xterm -fullscreen &
xterm=$!
pids+=($xterm)
wait_line "HOST ASLEEP reasons:Covered"
echo "covered (a full-screen xterm, under $desktop): $(measure)"
kill "$xterm"
wait_line "HOST AWAKE"

if "$veltrane" --pause >/dev/null 2>&1; then
  wait_line "HOST ASLEEP reasons:Paused"
  echo "paused (veltrane --pause): $(measure)"
  "$veltrane" --resume >/dev/null 2>&1 || true
else
  echo "paused: not available (veltrane --pause did not reach the wallpaper)"
fi
