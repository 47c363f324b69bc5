#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need an X display: where none is set, each test
# project runs under an Xvfb of its own (installed first when this machine lacks it and apt can add
# it), so the window tests of one project never receive the keys and clicks another one sends.
set -euo pipefail
cd "$(dirname "$0")"

. scripts/ensure-xvfb.sh
ensure_xvfb
. scripts/ensure-dbus.sh
ensure_dbus

dotnet build Veltrane.slnx -c Release -nologo -v quiet

projects=(tests/Veltrane.Engine.Tests tests/Veltrane.Wallpaper.Tests tests/Veltrane.Desktop.Tests tests/Veltrane.App.Tests)
status=0
server=100
for project in "${projects[@]}"; do
  # Each project starts its search for a free display number elsewhere, so it never takes the one
  # the previous project's server is still giving up.
  server=$((server + 10))
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -n "$server" -s "-screen 0 1920x1200x24" dotnet test "$project" -c Release --no-build -nologo -v quiet "$@" || status=1
  else
    dotnet test "$project" -c Release --no-build -nologo -v quiet "$@" || status=1
  fi
done
exit $status
