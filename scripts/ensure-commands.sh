#!/usr/bin/env bash
# Installs Debian packages for the commands that are missing, when apt can be used (as root, or
# through sudo without a password). Arguments are command:package pairs, after an optional
# --no-install-recommends; after --libraries they are shared library:package pairs instead, looked
# up in the linker's cache. Returns 1, saying why, when some stay missing.
ensure_commands() {
  local pair missing=() packages=() options=() present=command_present
  if [ "${1:-}" = --no-install-recommends ]; then options+=("$1"); shift; fi
  if [ "${1:-}" = --libraries ]; then present=library_present; shift; fi
  for pair in "$@"; do
    $present "${pair%%:*}" && continue
    missing+=("${pair%%:*}")
    packages+=("${pair#*:}")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      sudo="sudo -n"
    else
      echo "${0##*/}: ${missing[*]} missing and cannot be installed without root." >&2
      return 1
    fi
  fi
  command -v apt-get >/dev/null 2>&1 || { echo "${0##*/}: ${missing[*]} missing and there is no apt-get." >&2; return 1; }
  echo "${0##*/}: installing ${packages[*]}"
  $sudo apt-get update -qq >/dev/null || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${options[@]}" "${packages[@]}" >/dev/null || return 1
  hash -r
  for pair in "$@"; do
    $present "${pair%%:*}" || { echo "${0##*/}: ${pair%%:*} is still missing after installing ${pair#*:}." >&2; return 1; }
  done
}
command_present() { command -v "$1" >/dev/null 2>&1; }
library_present() { { ldconfig -p 2>/dev/null || /sbin/ldconfig -p 2>/dev/null; } | grep -E "^[[:space:]]+${1//./\\.} " >/dev/null; }
