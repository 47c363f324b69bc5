#!/usr/bin/env bash
# From launch to the first picture on screen: the wallpaper's window (`veltrane`, over a store of
# its own) against the bare raylib program (`veltrane-bare --first-frame`), RUNS times each in turn.
# Each run's launch is the script's clock just before it starts the program; its first picture is
# the unix time the program logs once its first frame is presented ("FIRST FRAME" for the
# wallpaper, first_frame_unix= for the bare program). Prints the median of each and their ratio
# (the budget is 2).
#
# With PUBLISHED=1 both programs are first published as install.sh installs the wallpaper
# (self-contained, trimmed, precompiled into one image with the runtime) and started as such,
# instead of through `dotnet` from the build folder.
#
#   bench/first-frame.sh [RUNS] [WIDTHxHEIGHT]     (defaults 9, 540x1170)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
size=${2:-540x1170}

. bench/under-xvfb.sh
under_xvfb 1920x1200x24 "$@"

config=$(mktemp -d)
log=$(mktemp)
published=$(mktemp -d)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$config" "$log" "$published"; }
trap cleanup EXIT
if [ "${PUBLISHED:-0}" = 1 ]; then
  # Each in a folder of its own: trimmed, they keep different parts of the same libraries.
  for project in src/Veltrane.App bench/Veltrane.BareRaylib; do
    dotnet publish "$project" -c Release -r linux-x64 --self-contained -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
      --artifacts-path "$published/build" -o "$published/${project##*/}" -nologo -v quiet >/dev/null
  done
  app=("$published/Veltrane.App/veltrane")
  bare_app=("$published/Veltrane.BareRaylib/veltrane-bare")
else
  dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null
  dotnet build bench/Veltrane.BareRaylib -c Release -nologo -v quiet >/dev/null
  app=(dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll)
  bare_app=(dotnet bench/Veltrane.BareRaylib/bin/Release/net10.0/veltrane-bare.dll)
fi

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
now() { date +%s.%N; }

wallpaper=()
bare=()
# One run first to warm the disk cache and make the store.
XDG_CONFIG_HOME=$config XDG_STATE_HOME=$config "${app[@]}" --verbose --size "$size" >"$log" 2>&1 &
pid=$!
for _ in $(seq 200); do grep -q 'FIRST FRAME' "$log" && break; sleep 0.05; done
kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
for _ in $(seq "$runs"); do
  start=$(now)
  line=$("${bare_app[@]}" --first-frame --size "$size" 2>/dev/null | grep -o 'first_frame_unix=[0-9.]*' | cut -d= -f2)
  bare+=("$(awk -v a="$start" -v b="$line" 'BEGIN { printf "%.3f", b - a }')")

  : >"$log"
  start=$(now)
  XDG_CONFIG_HOME=$config XDG_STATE_HOME=$config "${app[@]}" --verbose --size "$size" >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 400); do grep -q 'FIRST FRAME' "$log" && break; sleep 0.02; done
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
  at=$(grep -o 'unix time [0-9.]*' "$log" | head -1 | awk '{ print $3 }')
  wallpaper+=("$(awk -v a="$start" -v b="$at" 'BEGIN { printf "%.3f", b - a }')")
done
b=$(printf '%s\n' "${bare[@]}" | median)
w=$(printf '%s\n' "${wallpaper[@]}" | median)
echo "window $size, $runs runs each, $([ "${PUBLISHED:-0}" = 1 ] && echo published || echo "from the build"), load: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "bare raylib  median $b s   (${bare[*]})"
echo "wallpaper    median $w s   (${wallpaper[*]})"
awk -v w="$w" -v b="$b" 'BEGIN { printf "ratio wallpaper / bare: %.2f   target: <= 2\n", w / b }'
