#!/usr/bin/env bash
# Starts the companion content server (listens on http://127.0.0.1:5080 unless --urls says otherwise).
# Options go to the server; see docs/content-server.md or --help.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/Kelvaro.ContentServer -c Release -- "$@"
