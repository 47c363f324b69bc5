#!/usr/bin/env bash
# Kills a preference-store writer KILLS times (default 500) with SIGKILL, at random points of its
# rounds, while this process saves beside it, and counts committed values lost. Exits 1 on any loss.
#   bench/store-kill-run.sh [KILLS]
set -euo pipefail
cd "$(dirname "$0")/.."
kills="${1:-500}"
dotnet build tests/Veltrane.StoreStress -c Release -nologo -v quiet >/dev/null
folder="$(mktemp -d)"
trap 'rm -rf "$folder"' EXIT
dotnet tests/Veltrane.StoreStress/bin/Release/net10.0/Veltrane.StoreStress.dll --kill-run "$kills" "$folder"
