#!/usr/bin/env bash
# Self-contained builds a user can run with nothing to install: the program, the .NET runtime,
# its resources and the shipped content, compiled ahead (ReadyToRun) for a quicker start.
# Usage: scripts/publish.sh [--smoke] [RID ...]   (default: linux-x64 win-x64 osx-arm64)
#   artifacts/publish/RID/kelvaro/   the folder to run from (kelvaro, or kelvaro.exe on Windows)
#   artifacts/publish/kelvaro-RID.tar.gz (.zip for Windows)   the same folder as one download
#   --smoke: no archives; then runs this machine's build once, headless, until the home screen opens.
set -euo pipefail
cd "$(dirname "$0")/.."
smoke=0
rids=()
for a in "$@"; do
  case "$a" in
    --smoke) smoke=1 ;;
    -*) echo "publish.sh: unknown option $a" >&2; exit 2 ;;
    *) rids+=("$a") ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
  dir="artifacts/publish/$rid"
  rm -rf "$dir"
  echo "publish.sh: $rid"
  dotnet publish src/Kelvaro -c Release -r "$rid" -o "$dir/kelvaro" -v quiet -nologo
  rm -f "$dir/kelvaro/"*.pdb
  [ -f "$dir/kelvaro/Assets/Assets.zip" ] || { echo "publish.sh: $rid has no shipped content" >&2; exit 1; }
  [ -d "$dir/kelvaro/Resources" ] || { echo "publish.sh: $rid has no resources" >&2; exit 1; }
  if [ "$smoke" = 1 ]; then :; else case "$rid" in
    win-*)
      if command -v zip >/dev/null 2>&1; then (cd "$dir" && zip -qr "../kelvaro-$rid.zip" kelvaro)
      elif command -v python3 >/dev/null 2>&1; then (cd "$dir" && python3 -m zipfile -c "../kelvaro-$rid.zip" kelvaro)
      else echo "publish.sh: no zip or python3: $rid is left as a folder"; fi ;;
    *) tar -C "$dir" -czf "artifacts/publish/kelvaro-$rid.tar.gz" kelvaro ;;
  esac; fi
  echo "publish.sh: $rid -> $dir/kelvaro ($(du -sh "$dir/kelvaro" | cut -f1))"
done

if [ "$smoke" = 1 ]; then
  host="linux-x64"
  exe="artifacts/publish/$host/kelvaro/kelvaro"
  [ -x "$exe" ] || { echo "publish.sh: --smoke needs the $host build" >&2; exit 1; }
  work="$(mktemp -d)"
  trap 'rm -rf "$work"' EXIT
  # no .NET on the path: the build must carry its own runtime
  # the run ends as soon as Home has opened (a script of one step); no server is asked
  echo '{"waitScene": "Home", "timeout": 60}' > "$work/home.jsonl"
  if env -u DOTNET_ROOT PATH=/usr/bin:/bin "$exe" --headless --splash-time 0 --automate "$work/home.jsonl" \
       --server-url http://127.0.0.1:9/Kelvaro \
       --data-dir "$work/data" --cache-dir "$work/cache" --log "$work/log.txt" >"$work/out.txt" 2>&1 \
     && grep -q "sceneLoaded:Home" "$work/log.txt"; then
    echo "publish.sh: the $host build ran headless to the home screen"
  else
    echo "publish.sh: the $host build did not reach the home screen:" >&2
    cat "$work/out.txt" "$work/log.txt" 2>/dev/null | tail -40 >&2
    exit 1
  fi
fi
