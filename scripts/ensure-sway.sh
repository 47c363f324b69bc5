#!/usr/bin/env bash
# Installs Sway (the Wayland tests run the wallpaper under a headless Sway), grim (reads its outputs
# back), swaybg, Xwayland and Weston (a compositor without layer shell) from Debian's packages when they are missing and apt can be used (as
# root, or through sudo without a password). Sway refuses to run as root, so a root run also gets an
# unprivileged system user, veltrane-sway, for the tests to start it as. Says so and returns 0 when
# it cannot.
. "$(dirname "${BASH_SOURCE[0]}")/ensure-commands.sh"
ensure_sway() {
  ensure_commands --no-install-recommends sway:sway grim:grim swaybg:swaybg Xwayland:xwayland weston:weston || true
  if [ "$(id -u)" -eq 0 ] && ! id -u veltrane-sway >/dev/null 2>&1; then
    useradd --system --no-create-home --shell /usr/sbin/nologin veltrane-sway || true
  fi
  return 0
}
