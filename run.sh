#!/usr/bin/env bash
# Builds Veltrane and runs the wallpaper. Arguments go to the program (see README).
set -euo pipefail
cd "$(dirname "$0")"
dotnet build src/Veltrane.App -c Release -nologo -v quiet
exec dotnet src/Veltrane.App/bin/Release/net10.0/veltrane.dll "$@"
