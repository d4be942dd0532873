#!/usr/bin/env bash
# Plays every ready book headless through the application, from level 1 to the last and the story
# to its last page: strokes traced, example tiles placed, every quiz and test answered right.
#   scripts/play-every-book.sh            the books of the update archives (all of them), built first
#                                         with tools/ContentBuilder/build.sh when they are missing
#   scripts/play-every-book.sh DIR        the update archives in DIR
#   scripts/play-every-book.sh --shipped  only the books of the committed Assets.zip
set -euo pipefail
cd "$(dirname "$0")/.."
filter="FullyQualifiedName~Kelvaro.Tests.Activities.EveryBookPlayTests"
if [ "${1:-}" = "--shipped" ]; then
  exec dotnet test tests/Kelvaro.Tests -c Release --filter "$filter" --logger "console;verbosity=normal"
fi
updates="${1:-artifacts/content-updates}"
if [ ! -f "$updates/index.json" ]; then
  if [ $# -gt 0 ]; then echo "play-every-book: no update archives in $updates" >&2; exit 2; fi
  tools/ContentBuilder/build.sh
fi
KELVARO_PLAY_UPDATES="$(cd "$updates" && pwd)" exec dotnet test tests/Kelvaro.Tests -c Release --filter "$filter" --logger "console;verbosity=normal"
