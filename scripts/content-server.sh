#!/usr/bin/env bash
# Starts the companion content server (listens on http://127.0.0.1:5080 unless --urls says otherwise).
# Options go to the server; see docs/content-server.md or --help. Relative folders are the caller's
# (a web project is otherwise run from its own folder).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
exec dotnet run --project "$root/src/Kelvaro.ContentServer" -c Release -p:RunWorkingDirectory="$PWD" -- "$@"
