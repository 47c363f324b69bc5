#!/usr/bin/env bash
# The settings window's resident size under random pointer and key input: whether it grows without
# bound (a leak) or settles. Runs the real window on an Xvfb of its own with a store of its own, and
# sends xdotool clicks, drags, moves and the development keys (all but Esc) for MINUTES.
#
#   bench/memory-under-input.sh [MINUTES] [DISPLAY_NUMBER]     (defaults 30, 390)
#
# Prints the resident size every minute, and where it lies (glibc's heap, anonymous mappings such as
# the GC's and llvmpipe's, mapped libraries) at the start and at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-30}
display=:${2:-390}
command -v Xvfb >/dev/null 2>&1 && command -v xdotool >/dev/null 2>&1 || { echo "memory-under-input.sh: needs Xvfb and xdotool (apt-get install xvfb xdotool)" >&2; exit 1; }
dotnet build src/Veltrane.App -c Release -nologo -v quiet >/dev/null

work=$(mktemp -d)
Xvfb "$display" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
app=""
trap 'kill $app $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 2
export DISPLAY=$display
XDG_CONFIG_HOME=$work/config XDG_STATE_HOME=$work/state \
  dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll >"$work/log" 2>&1 &
app=$!
sleep 8

rss() { awk '/VmRSS/{print $2}' "/proc/$app/status"; }
where() {
  awk '/^[0-9a-f]+-[0-9a-f]+ /{n=$6; if (n=="") n="[anon]"} /^Rss:/{kb[n]+=$2} END{for (n in kb) printf "%8d kB  %s\n", kb[n], n}' "/proc/$app/smaps" | sort -rn | head -6
}
echo "where the resident memory lies at the start:"; where
keys=(p r b c l f q n g m t s k Left Right Tab Down Up Return space)
start=$(date +%s)
next=0
while [ $(( $(date +%s) - start )) -le $(( minutes * 60 )) ]; do
  kill -0 "$app" 2>/dev/null || { echo "memory-under-input.sh: the window ended; its log:" >&2; tail -5 "$work/log" >&2; exit 1; }
  elapsed=$(( $(date +%s) - start ))
  if [ "$elapsed" -ge $(( next * 60 )) ]; then echo "minute $next: $(rss) kB resident"; next=$((next + 1)); fi
  for _ in $(seq 1 20); do
    x=$((RANDOM % 540)); y=$((RANDOM % 1170))
    case $((RANDOM % 4)) in
      0) timeout 3 xdotool mousemove $x $y || true ;;
      1) timeout 3 xdotool mousemove $x $y click 1 || true ;;
      2) timeout 3 xdotool mousemove $x $y mousedown 1 mousemove_relative -- $((RANDOM % 100 - 50)) $((RANDOM % 100 - 50)) mouseup 1 || true ;;
      3) timeout 3 xdotool key "${keys[$((RANDOM % ${#keys[@]}))]}" || true ;;
    esac
    sleep 0.05
  done
done
echo "minute $minutes: $(rss) kB resident"
echo "where it lies at the end:"; where
