#!/usr/bin/env bash
# Installs the system's EGL (libglvnd's libEGL and Mesa's driver for it) from Debian's packages when
# they are missing and apt can be used: on Wayland without an X server the wallpaper draws in an EGL
# context of its own. Says so and returns 0 when it cannot.
. "$(dirname "${BASH_SOURCE[0]}")/ensure-commands.sh"
ensure_egl() {
  ensure_commands --libraries libEGL.so.1:libegl1 libEGL_mesa.so.0:libegl-mesa0 || true
}
