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
# The minimal console logger puts a failing test's message and output in the log, which quiet alone does not.
run_project() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -n "$server" -s "-screen 0 1920x1200x24" dotnet test "$@" -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal"
  else
    dotnet test "$@" -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal"
  fi
}

status=0
server=${VELTRANE_XVFB_BASE:-100}  # set apart when several runs share a machine
log=$(mktemp)
for project in "${projects[@]}"; do
  # Each project starts its search for a free display number elsewhere, so it never takes the one
  # the previous project's server is still giving up.
  server=$((server + 10))
  if run_project "$project" "$@" 2>&1 | tee "$log"; then continue; fi
  # A window test host that dies outright (a rare crash inside the GL driver or GLFW, not yet
  # understood) gets one more run on a fresh display, said loudly; a failing test never does.
  if grep -q "Test host process crashed" "$log"; then
    echo "test.sh: the test host of $project crashed; running it once more on a fresh display" >&2
    server=$((server + 5))
    run_project "$project" "$@" && continue
  fi
  status=1
done
rm -f "$log"
exit $status
