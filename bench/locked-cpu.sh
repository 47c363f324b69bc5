#!/usr/bin/env bash
# What `veltrane --wallpaper` costs while the screen is locked and off, and while it is seen on
# battery with the battery saver on. A stand-in session (a private D-Bus daemon on which
# bench/Veltrane.SessionStandIn is the login manager, the screen saver and UPower) locks the session
# and starts the screen saver; the process's CPU time is measured over SECONDS while it sleeps (the
# target is at most 0.2 % of one core). Then it unlocks, puts the machine on battery, and measures
# CPU time and frames over SECONDS while the wallpaper draws at the saver's 30 fps; the frames are
# read from the wallpaper's own "HOST AWAKE" and "HOST ASLEEP" lines.
#
#   bench/locked-cpu.sh [SECONDS]   (default 20)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}

. bench/under-xvfb.sh
under_xvfb 1920x1200x24 "$seconds"
command -v dbus-daemon >/dev/null 2>&1 || { echo "locked-cpu.sh: dbus-daemon is needed (apt-get install dbus-daemon)" >&2; exit 1; }

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
dotnet build bench/Veltrane.SessionStandIn -c Release -nologo -v quiet >/dev/null
config=$(mktemp -d)
log=$config/wallpaper.log
pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true
  # End of input ends the stand-in and its bus daemon.
  if [ -n "${SESSION_PID:-}" ]; then
    eval "exec ${SESSION[1]}>&-"
    wait "$SESSION_PID" 2>/dev/null || true
  fi
  rm -rf "$config"
}
trap cleanup EXIT

coproc SESSION { exec dotnet bench/Veltrane.SessionStandIn/bin/Release/net10.0/veltrane-session-stand-in.dll; }
read -r -t 30 address <&"${SESSION[0]}" || { echo "locked-cpu.sh: the stand-in session did not start" >&2; exit 1; }
say() { echo "$1" >&"${SESSION[1]}"; read -r -t 10 answer <&"${SESSION[0]}"; [ "$answer" = ok ] || { echo "locked-cpu.sh: the session answered '$answer' to '$1'" >&2; exit 1; }; }

# A store of its own, so the user's settings neither leak in nor change; both buses are the stand-in's.
XDG_CONFIG_HOME=$config DBUS_SYSTEM_BUS_ADDRESS=$address DBUS_SESSION_BUS_ADDRESS=$address \
  dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll --wallpaper --verbose >"$log" 2>&1 &
pid=$!

# Waits until the log has COUNT lines matching PATTERN, sending COMMANDS again every half second
# meanwhile (a signal sent before the wallpaper listens is lost).
wait_for() {
  local pattern=$1 count=$2; shift 2
  for _ in $(seq 60); do
    [ "$(grep -c -- "$pattern" "$log" || true)" -ge "$count" ] && return 0
    for c in "$@"; do say "$c"; done
    sleep 0.5
  done
  echo "locked-cpu.sh: never saw '$pattern'; the wallpaper said:" >&2; cat "$log" >&2; exit 1
}
wait_for "^Keys:" 1

tick=$(getconf CLK_TCK)
cpu_ns() { awk -v hz="$tick" '{ printf "%.0f", ($14 + $15) * 1e9 / hz }' /proc/"$pid"/stat; }
now_ns() { date +%s%N; }
# Each thread's own CPU time to the nanosecond, one "tid ns" a line.
threads() { for t in /proc/"$pid"/task/*; do echo "${t##*/} $(cut -d' ' -f1 "$t/schedstat" 2>/dev/null || echo 0)"; done; }
# What the threads used between two of those lists: a thread born since counts from nothing, and one
# that ended is left out (it takes its last share with it).
threads_ns() { awk 'NR == FNR { before[$1] = $2; next } { s += $2 - ($1 in before ? before[$1] : 0) } END { printf "%.0f", s }' "$1" "$2"; }
frames() { grep -- "$1" "$log" | tail -1 | sed -E 's/.*frames:([0-9]+).*/\1/'; }

sleep 3
wait_for "^SCREEN STATE LockedAndOn" 1 lock
wait_for "^HOST ASLEEP reasons:Locked" 1 "saver on"
sleep 2
c0=$(cpu_ns); threads >"$config/before"; t0=$(now_ns); sleep "$seconds"; c1=$(cpu_ns); threads >"$config/after"; t1=$(now_ns)
awk -v c=$((c1 - c0)) -v s="$(threads_ns "$config/before" "$config/after")" -v w=$((t1 - t0)) -v tick="$tick" 'BEGIN {
  printf "locked and off for %.1f s: CPU %.4f s = %.3f %% of one core in clock ticks of %.0f ms; %.2f ms = %.4f %% by the threads'"'"' own count (target <= 0.2 %%)\n", w / 1e9, c / 1e9, c * 100 / w, 1000 / tick, s / 1e6, s * 100 / w
}'

# Waits, looking every 10 ms and sending nothing, until the log has COUNT lines matching PATTERN;
# the moment it returns is the moment the line came, to within those 10 ms.
seen() {
  for _ in $(seq 1000); do
    [ "$(grep -c -- "$1" "$log" || true)" -ge "$2" ] && return 0
    sleep 0.01
  done
  echo "locked-cpu.sh: never saw '$1'" >&2; exit 1
}

wait_for "^BATTERY SAVER ON" 1 "battery on"
# The frames between the wake (its line follows the first frame) and the next sleep, over the time
# between their lines.
say "saver off"; say unlock
seen "^HOST AWAKE" 1; c0=$(cpu_ns); t0=$(now_ns); f0=$(frames "^HOST AWAKE")
sleep "$seconds"
say "saver on"; seen "^HOST ASLEEP" 2; c1=$(cpu_ns); t1=$(now_ns); f1=$(frames "^HOST ASLEEP")
awk -v c=$((c1 - c0)) -v w=$((t1 - t0)) -v f=$((f1 - f0)) 'BEGIN {
  printf "seen on battery with the saver on for %.1f s: %d frames = %.1f fps, CPU %.3f s = %.1f %% of one core, %.2f ms a frame\n", w / 1e9, f, f * 1e9 / w, c / 1e9, c * 100 / w, c / 1e6 / f
}'
grep -m1 "^SOFTWARE RENDERER" "$log" || true
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
