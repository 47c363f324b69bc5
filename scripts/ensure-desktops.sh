#!/usr/bin/env bash
# Installs the window managers and compositor that the desktop tests run the wallpaper under
# (openbox, picom, xfwm4, i3), the terminal they put over it (xterm) and the session bus xfwm4 reads
# its settings over, from Debian's packages, when they are missing and apt can be used. Says so and
# returns 0 when it cannot: each test then skips, naming what is missing.
. "$(dirname "${BASH_SOURCE[0]}")/ensure-commands.sh"
ensure_desktops() {
  local pairs=(openbox:openbox picom:picom xfwm4:xfwm4 i3:i3-wm xterm:xterm dbus-run-session:dbus-daemon) pair
  ensure_commands "${pairs[@]}" && return 0
  # One at a time after all: a package this release lacks leaves the others installed.
  for pair in "${pairs[@]}"; do ensure_commands "$pair" || true; done
}
