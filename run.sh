#!/usr/bin/env bash
# Builds Veltrane and runs the wallpaper in its window. Arguments go to the program (see README).
# Where there is no display (DISPLAY and WAYLAND_DISPLAY unset) it renders under Xvfb instead:
# without arguments a snapshot into out/snapshot.png.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Veltrane.App -c Release -nologo -v quiet
app=(dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll)

if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  # On Wayland without X the wallpaper draws through EGL.
  if [ -n "${WAYLAND_DISPLAY:-}" ]; then . scripts/ensure-egl.sh; ensure_egl; fi
  exec "${app[@]}" "$@"
fi

. scripts/ensure-xvfb.sh
ensure_xvfb
if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "run.sh: there is no display, and xvfb-run is missing to draw without one (apt-get install xvfb xauth)." >&2
  exit 1
fi
xvfb=(xvfb-run -a -s "-screen 0 1920x1200x24")
if [ $# -gt 0 ]; then
  exec "${xvfb[@]}" "${app[@]}" "$@"
fi
mkdir -p out
"${xvfb[@]}" "${app[@]}" snapshot --out out/snapshot.png >/dev/null
echo "run.sh: no display here, so the wallpaper was drawn under Xvfb; the picture is $(pwd)/out/snapshot.png"
