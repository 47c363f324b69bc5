#!/usr/bin/env bash
# What a wallpaper frame costs on Wayland (a background layer surface under a headless Sway, handed
# over in shared memory) next to the X11 desktop window (on an Xvfb of its own), at the same size.
# The Wayland way runs twice: drawn in a hidden window on Sway's Xwayland ("wayland-x", with EGL's
# drivers hidden, as where EGL cannot be used), and with Xwayland disabled in an offscreen EGL
# context ("wayland-egl", the way taken wherever EGL can be used). Each way runs `veltrane --wallpaper`
# at its default settings, warms up, then is measured between two `--pause`s: the frames drawn (from
# the "HOST ASLEEP ... frames:N" lines) and the CPU time of the wallpaper's process and of the
# display server (Sway and every process under it, Xwayland among them, or Xvfb) over the same
# stretch. The ways run in turn ROUNDS times. Each Wayland way then goes under a full-screen window,
# and its CPU over SECONDS is printed.
#
#   bench/wayland-frame-cost.sh [SECONDS] [WIDTHxHEIGHT] [ROUNDS]   (defaults 20, 1920x1080, 2)
#   (VELTRANE_BENCH_DISPLAY=N picks the Xvfb display number of the X11 way.)
#
# Run as root it starts Sway as the user veltrane-sway (scripts/ensure-sway.sh makes it).
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-20}
size=${2:-1920x1080}
rounds=${3:-2}
width=${size%x*}
height=${size#*x}
user=veltrane-sway

dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
app=$(pwd)/src/Veltrane.App/bin/Release/net10.0/veltrane
as_user=()
[ "$(id -u)" -eq 0 ] && as_user=(setpriv --reuid="$user" --regid="$user" --init-groups --)

tick=$(getconf CLK_TCK)
cpu() { local t=0; for p in "$@"; do t=$((t + $(awk '{ print $14 + $15 }' /proc/"$p"/stat))); done; echo "$t"; }
# A server's CPU: its own, what its children that ended have left in it (Xwayland comes and goes with
# its clients), and that of every process still under it. One that ends between listing and reading is skipped.
server_cpu() {
  local t=0 p v
  for p in $1 $(descendants "$1"); do
    v=$(awk '{ print $14 + $15 + $16 + $17 }' /proc/"$p"/stat 2>/dev/null) || continue
    t=$((t + ${v:-0}))
  done
  echo "$t"
}
descendants() { local c; for c in $(pgrep -P "$1" || true); do echo "$c"; descendants "$c"; done; }
frames_at() { grep -c "^HOST ASLEEP" "$1" >/dev/null; grep "^HOST ASLEEP" "$1" | tail -1 | sed 's/.*frames:\([0-9]*\).*/\1/'; }
wait_line() { for _ in $(seq 600); do [ "$(grep -c "^$2" "$1" 2>/dev/null || true)" -ge "$3" ] && return 0; sleep 0.1; done; echo "no '$2' in $1" >&2; tail -5 "$1" >&2; return 1; }

# Measures one running wallpaper: log, the command that sends it --pause/--resume, the server's pid.
measure() {
  local log=$1 control=$2; shift 2
  local app_pid=$(cat "$dir/veltrane.pid")
  $control --pause >/dev/null; wait_line "$log" "HOST ASLEEP reasons:Paused" 1
  local f0=$(frames_at "$log") c0=$(cpu "$app_pid") s0=$(server_cpu "$1")
  $control --resume >/dev/null; sleep "$seconds"
  $control --pause >/dev/null; wait_line "$log" "HOST ASLEEP reasons:Paused" 2
  local f1=$(frames_at "$log") c1=$(cpu "$app_pid") s1=$(server_cpu "$1")
  awk -v f=$((f1 - f0)) -v c=$((c1 - c0)) -v s=$((s1 - s0)) -v hz="$tick" -v t="$seconds" 'BEGIN {
    printf "%7d %9.1f %12.2f %12.2f\n", f, f / t, c * 1000 / hz / f, s * 1000 / hz / f }'
}

# wayland_way enable|disable: with Sway's Xwayland (a hidden window on it) or without (EGL).
wayland_way() {
  local xwayland=$1 name=wayland-x no_egl="export __EGL_VENDOR_LIBRARY_FILENAMES=/nonexistent/no-egl.json"
  [ "$xwayland" = disable ] && name=wayland-egl no_egl=
  dir=$(mktemp -d /tmp/veltrane-wl-bench-XXXX)
  printf 'xwayland %s\noutput HEADLESS-1 mode %s\n' "$xwayland" "$size" > "$dir/config"
  [ "$(id -u)" -eq 0 ] && chown -R "$user:" "$dir"
  env -i PATH=/usr/bin:/bin HOME="$dir" XDG_RUNTIME_DIR="$dir" WLR_BACKENDS=headless WLR_RENDERER=pixman WLR_LIBINPUT_NO_DEVICES=1 \
    "${as_user[@]}" sway -c "$dir/config" >"$dir/sway.log" 2>&1 &
  local sway=$!
  for _ in $(seq 100); do ls "$dir"/sway-ipc.*.sock >/dev/null 2>&1 && break; sleep 0.1; done
  cat >"$dir/start.sh" <<SCRIPT
#!/bin/sh
echo \$\$ > $dir/veltrane.pid
export XDG_CONFIG_HOME=$dir/config-home DBUS_SYSTEM_BUS_ADDRESS=unix:path=/nonexistent DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent
$no_egl
exec $app --wallpaper --verbose > $dir/veltrane.log 2>&1
SCRIPT
  chmod 755 "$dir/start.sh"; [ "$(id -u)" -eq 0 ] && chown "$user:" "$dir/start.sh"
  SWAYSOCK=$(ls "$dir"/sway-ipc.*.sock) swaymsg -q exec "$dir/start.sh"
  wait_line "$dir/veltrane.log" "WAYLAND FRAMES drawn at ${size}" 1
  wait_line "$dir/veltrane.log" "WALLPAPER WAY" 1
  grep -h "^WALLPAPER WAY" "$dir/veltrane.log" | sed 's/.*, drawn in /          drawn in /' || true
  sleep 10
  control() { env -i PATH=/usr/bin:/bin HOME="$dir" XDG_RUNTIME_DIR="$dir" DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent "${as_user[@]}" "$app" "$@"; }
  printf '%-12s' "$name"; measure "$dir/veltrane.log" control "$sway"
  # Then hidden under a full-screen window: the compositor asks for no frame, and the process sleeps.
  control --resume >/dev/null
  cat >"$dir/window.sh" <<SCRIPT
#!/bin/sh
exec weston-flower
SCRIPT
  chmod 755 "$dir/window.sh"; [ "$(id -u)" -eq 0 ] && chown "$user:" "$dir/window.sh"
  SWAYSOCK=$(ls "$dir"/sway-ipc.*.sock) swaymsg -q exec "$dir/window.sh"
  for _ in $(seq 100); do SWAYSOCK=$(ls "$dir"/sway-ipc.*.sock) swaymsg -q '[app_id="org.freedesktop.weston.flower"] fullscreen enable' 2>/dev/null && break; sleep 0.2; done
  wait_line "$dir/veltrane.log" "HOST ASLEEP reasons:Covered" 1
  local app_pid=$(cat "$dir/veltrane.pid") h0 h1
  h0=$(cpu "$app_pid"); sleep "$seconds"; h1=$(cpu "$app_pid")
  awk -v c=$((h1 - h0)) -v hz="$tick" -v t="$seconds" 'BEGIN { printf "          covered by a full-screen window: %.2f %% of one core over %d s\n", c * 100 / hz / t, t }'
  control --stop >/dev/null || true
  sleep 2; grep -h "^WAYLAND FRAMES handed over" "$dir/veltrane.log" | sed 's/^/          /' || true
  kill "$sway" 2>/dev/null || true; wait "$sway" 2>/dev/null || true
  rm -rf "$dir"
}

x11_way() {
  dir=$(mktemp -d /tmp/veltrane-x11-bench-XXXX)
  chmod 700 "$dir"
  local display=:${VELTRANE_BENCH_DISPLAY:-$((450 + RANDOM % 10))}
  Xvfb "$display" -screen 0 "${width}x${height}x24" -nolisten tcp >/dev/null 2>&1 &
  local xvfb=$!
  sleep 1
  ( echo $BASHPID > "$dir/veltrane.pid"; exec env DISPLAY="$display" XDG_RUNTIME_DIR="$dir" XDG_CONFIG_HOME="$dir/config-home" \
      DBUS_SYSTEM_BUS_ADDRESS=unix:path=/nonexistent DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent "$app" --wallpaper --verbose >"$dir/veltrane.log" 2>&1 ) &
  wait_line "$dir/veltrane.log" "WALLPAPER WINDOW" 1
  sleep 10
  control() { env DISPLAY="$display" XDG_RUNTIME_DIR="$dir" DBUS_SESSION_BUS_ADDRESS=unix:path=/nonexistent "$app" "$@"; }
  printf '%-12s' x11; measure "$dir/veltrane.log" control "$xvfb"
  control --stop >/dev/null || true
  sleep 1; kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true
  rm -rf "$dir"
}

echo "$size, $seconds s a run, load: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
printf '%-12s%7s %9s %12s %12s\n' way frames "frames/s" "app ms/frame" "server ms/fr"
for _ in $(seq "$rounds"); do wayland_way enable; wayland_way disable; x11_way; done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
