#!/usr/bin/env bash
# Publishes Veltrane (Release, self-contained for linux-x64, trimmed) into a new folder, for
# install.sh --from and packaging/deb/build.sh --from to share one publish.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
. "$repo/packaging/common.sh"
[ $# -eq 1 ] || { echo "usage: packaging/publish.sh FOLDER" >&2; exit 2; }
[ ! -e "$1" ] || [ -z "$(ls -A "$1")" ] || { echo "${0##*/}: $1 is not empty." >&2; exit 1; }
mkdir -p "$1"
publish_program "$1"
echo "${0##*/}: Veltrane $version is in $1 ($(du -sh "$1" | cut -f1))"
