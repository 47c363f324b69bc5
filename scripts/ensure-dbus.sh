#!/usr/bin/env bash
# Installs dbus-daemon (Debian's dbus-daemon package, else dbus) when it is missing and apt can be
# used (as root, or through sudo without a password); the D-Bus tests start a private bus of their
# own with it. Says so and returns 0 when it cannot.
. "$(dirname "${BASH_SOURCE[0]}")/ensure-commands.sh"
ensure_dbus() {
  ensure_commands dbus-daemon:dbus-daemon 2>/dev/null || ensure_commands dbus-daemon:dbus || true
}
