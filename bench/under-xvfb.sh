#!/usr/bin/env bash
# Sourced by a bench script once it is in the repository's root. under_xvfb SCREEN ARGS...: with no
# display, runs the script again with ARGS under an Xvfb of its own whose screen is SCREEN
# (WIDTHxHEIGHTxDEPTH); with one, returns.
under_xvfb() {
  local screen=$1; shift
  if [ -n "${DISPLAY:-}" ] || [ -n "${VELTRANE_BENCH_UNDER_XVFB:-}" ]; then return 0; fi
  command -v xvfb-run >/dev/null 2>&1 || { echo "${0##*/}: no display and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  exec env VELTRANE_BENCH_UNDER_XVFB=1 xvfb-run -a -s "-screen 0 $screen" "$0" "$@"
}
