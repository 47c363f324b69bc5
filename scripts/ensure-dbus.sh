#!/usr/bin/env bash
# Installs dbus-daemon (Debian's dbus-daemon package, else dbus) when it is missing and apt can be
# used (as root, or through sudo without a password); the D-Bus tests start a private bus of their
# own with it. Says so and returns 0 when it cannot.
ensure_dbus() {
  command -v dbus-daemon >/dev/null 2>&1 && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      sudo="sudo -n"
    else
      echo "${0##*/}: dbus-daemon missing and cannot be installed without root." >&2
      return 0
    fi
  fi
  command -v apt-get >/dev/null 2>&1 || { echo "${0##*/}: dbus-daemon missing and there is no apt-get." >&2; return 0; }
  echo "${0##*/}: installing dbus-daemon"
  $sudo apt-get update -qq >/dev/null || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq dbus-daemon >/dev/null 2>&1 ||
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq dbus >/dev/null
}
