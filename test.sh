#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need an X display: where none is set, the
# tests run under Xvfb, which is installed first when this machine lacks it and apt can add it.
set -euo pipefail
cd "$(dirname "$0")"

install_debian_packages() {
  local missing=()
  command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
  command -v xauth >/dev/null 2>&1 || missing+=(xauth)
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null && sudo="sudo -n" || {
      echo "test.sh: ${missing[*]} missing and cannot be installed without root; window tests will be skipped." >&2
      return 0
    }
  fi
  echo "test.sh: installing ${missing[*]}"
  $sudo apt-get update -qq >/dev/null || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
}

install_debian_packages

dotnet build Veltrane.slnx -c Release -nologo -v quiet

run_tests() {
  dotnet test Veltrane.slnx -c Release --no-build -nologo -v quiet "$@"
}

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1200x24" bash -c "$(declare -f run_tests); run_tests $*"
else
  run_tests "$@"
fi
