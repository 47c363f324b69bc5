#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need an X display: where none is set, the
# tests run under Xvfb, which is installed first when this machine lacks it and apt can add it.
set -euo pipefail
cd "$(dirname "$0")"

. scripts/ensure-xvfb.sh
ensure_xvfb
. scripts/ensure-dbus.sh
ensure_dbus

dotnet build Veltrane.slnx -c Release -nologo -v quiet

run_tests() {
  dotnet test Veltrane.slnx -c Release --no-build -nologo -v quiet "$@"
}

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1200x24" bash -c "$(declare -f run_tests); run_tests $*"
else
  run_tests "$@"
fi
