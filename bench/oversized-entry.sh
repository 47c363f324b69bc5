#!/usr/bin/env bash
# The cost of a colour entry that holds BYTES (default 100 MB) of text instead of its XML: the whole
# process that opens the store and loads that colour, as the first frame does, timed by /usr/bin/time.
#   bench/oversized-entry.sh [BYTES]
set -euo pipefail
cd "$(dirname "$0")/.."
bytes="${1:-100000000}"
dotnet build tests/Veltrane.StoreStress -c Release -nologo -v quiet >/dev/null
stress=tests/Veltrane.StoreStress/bin/Release/net10.0/Veltrane.StoreStress.dll
folder="$(mktemp -d)"
trap 'rm -rf "$folder"' EXIT
dotnet "$stress" --oversized "$folder/preferences.db" "$bytes"
ls -l "$folder/preferences.db" | awk '{print "store_bytes=" $5}'
/usr/bin/time -f "whole_process_seconds=%e max_rss_kb=%M" dotnet "$stress" --load-colour "$folder/preferences.db"
