#!/usr/bin/env bash
# Installs Sway (the Wayland tests run the wallpaper under a headless Sway), grim (reads its outputs
# back), swaybg, Xwayland and Weston (a compositor without layer shell) from Debian's packages when they are missing and apt can be used (as
# root, or through sudo without a password). Sway refuses to run as root, so a root run also gets an
# unprivileged system user, veltrane-sway, for the tests to start it as. Says so and returns 0 when
# it cannot.
ensure_sway() {
  local missing=()
  command -v sway >/dev/null 2>&1 || missing+=(sway)
  command -v grim >/dev/null 2>&1 || missing+=(grim)
  command -v swaybg >/dev/null 2>&1 || missing+=(swaybg)
  command -v Xwayland >/dev/null 2>&1 || missing+=(xwayland)
  command -v weston >/dev/null 2>&1 || missing+=(weston)
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      sudo="sudo -n"
    elif [ ${#missing[@]} -gt 0 ]; then
      echo "${0##*/}: ${missing[*]} missing and cannot be installed without root." >&2
      return 0
    fi
  fi
  if [ ${#missing[@]} -gt 0 ]; then
    command -v apt-get >/dev/null 2>&1 || { echo "${0##*/}: ${missing[*]} missing and there is no apt-get." >&2; return 0; }
    echo "${0##*/}: installing ${missing[*]}"
    $sudo apt-get update -qq >/dev/null || true
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || true
  fi
  if [ "$(id -u)" -eq 0 ] && ! id -u veltrane-sway >/dev/null 2>&1; then
    useradd --system --no-create-home --shell /usr/sbin/nologin veltrane-sway || true
  fi
  return 0
}
