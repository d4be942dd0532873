#!/usr/bin/env bash
# Starts the application in a window. Options go to the application (see README or --help).
# Relative paths in them are the caller's.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
exec dotnet run --project "$root/src/Kelvaro" -c Release -- "$@"
