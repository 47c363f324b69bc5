#!/usr/bin/env bash
# Installs Xvfb and xauth from Debian's packages when they are missing and apt can be used (as
# root, or through sudo without a password). Says so and returns 0 when it cannot.
ensure_xvfb() {
  local missing=()
  command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
  command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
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
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}
