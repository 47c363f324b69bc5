#!/usr/bin/env bash
# Installs the window managers and compositor that the desktop tests run the wallpaper under
# (openbox, picom, xfwm4, i3) and the terminal they put over it (xterm), from Debian's packages, when
# they are missing and apt can be used (as root, or through sudo without a password). Says so and
# returns 0 when it cannot: each test then skips, naming what is missing.
ensure_desktops() {
  local missing=()
  command -v openbox >/dev/null 2>&1 || missing+=(openbox)
  command -v picom >/dev/null 2>&1 || missing+=(picom)
  command -v xfwm4 >/dev/null 2>&1 || missing+=(xfwm4)
  command -v i3 >/dev/null 2>&1 || missing+=(i3-wm)
  command -v xterm >/dev/null 2>&1 || missing+=(xterm)
  # xfwm4 reads its settings over a session bus of its own.
  command -v dbus-run-session >/dev/null 2>&1 || missing+=(dbus-daemon)
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      sudo="sudo -n"
    else
      echo "${0##*/}: ${missing[*]} missing and cannot be installed without root." >&2
      return 0
    fi
  fi
  command -v apt-get >/dev/null 2>&1 || { echo "${0##*/}: ${missing[*]} missing and there is no apt-get." >&2; return 0; }
  echo "${0##*/}: installing ${missing[*]}"
  $sudo apt-get update -qq >/dev/null || true
  # One at a time: a package this release lacks leaves the others installed.
  local p
  for p in "${missing[@]}"; do
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$p" >/dev/null 2>&1 ||
      echo "${0##*/}: $p could not be installed; the tests that need it skip." >&2
  done
}
