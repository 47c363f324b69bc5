#!/usr/bin/env bash
# Installs Xvfb, xauth, xdotool (window tests drive keys, clicks and mapping with it) and the X tools
# that read windows back (xprop, xwininfo) from Debian's packages when they are missing and apt can be
# used (as root, or through sudo without a password). Says so and returns 0 when it cannot.
. "$(dirname "${BASH_SOURCE[0]}")/ensure-commands.sh"
ensure_xvfb() {
  ensure_commands Xvfb:xvfb xauth:xauth xdotool:xdotool xprop:x11-utils xwininfo:x11-utils || true
}
