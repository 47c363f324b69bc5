#!/usr/bin/env bash
# Builds everything and runs every test. The four test projects run at once, each under an Xvfb of
# its own where no display is set (installed first when this machine lacks it and apt can add it), so
# the window tests of one project never receive the keys and clicks another one sends; on a display
# of the user's the two projects that open windows there take turns. At the end: every skipped case
# with its reason, and each project's time.
set -euo pipefail
cd "$(dirname "$0")"

. scripts/ensure-xvfb.sh
ensure_xvfb
. scripts/ensure-dbus.sh
ensure_dbus
. scripts/ensure-sway.sh
ensure_sway
. scripts/ensure-desktops.sh
ensure_desktops
. scripts/ensure-egl.sh
ensure_egl

dotnet build Veltrane.slnx -c Release -nologo -v quiet

base=${VELTRANE_XVFB_BASE:-100}  # the first display number; set apart when several runs share a machine
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

# Runs one project; its whole log (the console logger at normal verbosity) goes to $logs/NAME.log.
# --blame-crash: a test host that dies outright leaves a dump and the name of the case it was running
# in the project's TestResults folder, instead of only "Test host process crashed".
run_project() {
  local project=$1 display=$2; shift 2
  local name=${project##*/} started=$SECONDS code=0
  local run=(dotnet test "$project" -c Release --no-build -nologo -v quiet --blame-crash
    --results-directory "$project/TestResults" --logger "console;verbosity=normal" "$@")
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    # Each project looks for a free display from a number of its own, so two never race for one.
    xvfb-run -a -n "$display" -s "-screen 0 1920x1200x24" "${run[@]}" >"$logs/$name.log" 2>&1 || code=$?
  else
    "${run[@]}" >"$logs/$name.log" 2>&1 || code=$?
  fi
  echo "$((SECONDS - started))" >"$logs/$name.seconds"
  return $code
}

# What a person reads of a project's log: failures with their messages and output, and the totals.
shown() {
  grep -v -e '^\[xUnit.net ' -e '^Blame: ' -e '^  Passed ' -e '^  Skipped ' -e '^Test run for ' -e '^A total of ' "$1" | sed '/^\s*$/d' || true
}

pids=()
names=()
start() {
  run_project "$@" &
  pids+=($!)
  names+=("${1##*/}")
}
start tests/Veltrane.Engine.Tests $((base + 10)) "$@"
start tests/Veltrane.Wallpaper.Tests $((base + 20)) "$@"
if [ -z "${DISPLAY:-}" ]; then
  start tests/Veltrane.Desktop.Tests $((base + 30)) "$@"
  start tests/Veltrane.App.Tests $((base + 40)) "$@"
else
  # One display for both: the window tests of the two would send keys and clicks into each other's windows.
  ( code=0
    run_project tests/Veltrane.Desktop.Tests 0 "$@" || code=1
    run_project tests/Veltrane.App.Tests 0 "$@" || code=1
    exit $code ) &
  pids+=($!)
  names+=("Veltrane.Desktop.Tests Veltrane.App.Tests")
fi

status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || { status=1; echo "test.sh: ${names[$i]} failed" >&2; }
done

for log in "$logs"/*.log; do
  name=$(basename "$log" .log)
  echo "== $name ($(cat "$logs/$name.seconds") s)"
  shown "$log"
done
# A skip's reason is the line after it in xunit's own part of the log.
skips=$(grep -h -A1 '\[SKIP\]$' "$logs"/*.log | grep -v -e '^--$' | sed 's/^\[xUnit.net [0-9:.]*\] *//' | paste -d' ' - - | sed 's/ \[SKIP\] / — /' || true)
if [ -n "$skips" ]; then
  echo "== skipped: $(printf '%s\n' "$skips" | wc -l)"
  printf '%s\n' "$skips"
  echo "== reasons"
  printf '%s\n' "$skips" | sed 's/^.* — //' | sort | uniq -c
else
  echo "== skipped: 0"
fi
exit $status
