#!/usr/bin/env bash
# Starts the application in a window. Options go to the application (see README).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/Kelvaro -c Release -- "$@"
