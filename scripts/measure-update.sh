#!/usr/bin/env bash
# Times a real content update in the window: the application, started from the shipped content,
# against the content server serving the update archives (default artifacts/content-updates, made by
# tools/ContentBuilder/build.sh), from its first request to the new data version; then curl fetching
# the same archives one by one from the same server; then the application again on the same data,
# idle on Home. Prints the times and the resident memory (peak of the update run, and idle on Home).
#   scripts/measure-update.sh [UPDATES-DIR] [--runs N]       (KEEP_LOGS=DIR keeps the stamped logs)
set -euo pipefail
cd "$(dirname "$0")/.."
updates=artifacts/content-updates
runs=1
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    *) updates="$1"; shift ;;
  esac
done
[ -f "$updates/index.json" ] || { echo "measure-update: no index.json in $updates (run tools/ContentBuilder/build.sh)" >&2; exit 2; }
updates="$(cd "$updates" && pwd)"
dotnet build Kelvaro.slnx -c Release -v q -nologo >/dev/null
app=src/Kelvaro/bin/Release/net10.0/kelvaro.dll
srv=src/Kelvaro.ContentServer/bin/Release/net10.0/Kelvaro.ContentServer.dll
work="$(mktemp -d)"
port=$(( 20000 + RANDOM % 20000 ))
display=$(( 200 + RANDOM % 500 ))
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; if [ -n "${KEEP_LOGS:-}" ]; then cp "$work"/*.log "$KEEP_LOGS"/; fi; rm -rf "$work"; }
trap cleanup EXIT

Xvfb ":$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
dotnet "$srv" --urls "http://127.0.0.1:$port" --data-dir "$work/server" --content-dir "$updates" >"$work/server.log" 2>&1 & pids+=($!)
for _ in $(seq 100); do grep -q "listening on" "$work/server.log" && break; sleep 0.1; done
base="http://127.0.0.1:$port/Kelvaro"

# stamps each line of the application's log with the wall clock
stamp() { perl -MTime::HiRes=time -ne '$|=1; printf "%.3f %s", time, $_'; }

# runs the application until a log line matches $2 (or $3 seconds pass); samples its resident memory
run_app() {
  local name="$1" until="$2" limit="$3"
  DISPLAY=":$display" dotnet "$app" --data-dir "$work/data" --cache-dir "$work/cache" --server-url "$base" --splash-time 0 \
    2> >(stamp >"$work/$name.log") >/dev/null &
  local pid=$!
  local peak=0 last=0 t0 now
  t0=$(date +%s.%N)
  while kill -0 "$pid" 2>/dev/null; do
    last=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
    [ "${last:-0}" -gt "$peak" ] && peak=$last
    grep -q -- "$until" "$work/$name.log" 2>/dev/null && break
    now=$(date +%s.%N)
    awk -v a="$t0" -v b="$now" -v l="$limit" 'BEGIN { exit !(b - a > l) }' && break
    sleep 0.1
  done
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "$peak $last"
}

for run in $(seq "$runs"); do
  rm -rf "$work/data" "$work/cache"
  read -r peak _ < <(run_app update "AppFile:dataVersion:" 300)
  first=$(grep -m1 "CheckUpdate_GooglePlay.asp" "$work/update.log" | cut -d' ' -f1)
  done_at=$(grep -m1 "AppFile:dataVersion:" "$work/update.log" | cut -d' ' -f1 || true)
  version=$(grep -m1 "AppFile:dataVersion:" "$work/update.log" | sed 's/.*dataVersion://' || true)
  archives=$(grep -c "bytes to file" "$work/update.log" || true)
  [ -n "$done_at" ] || { echo "measure-update: the update did not reach a new data version; see the log:" >&2; tail -20 "$work/update.log" >&2; exit 1; }

  # curl fetching the same archives, one process per file, one after the other
  grep "http: GET .* to file$" "$work/update.log" | sed 's/.*http: GET \([^ ]*\) to file$/\1/' | sort -u >"$work/list.txt"
  t0=$(date +%s.%N)
  while read -r u; do curl -s -o /dev/null "$u"; done <"$work/list.txt"
  t1=$(date +%s.%N)

  # the same application on the same data, idle on Home for 20 s
  read -r _ idle < <(run_app idle "never-matches" 20)
  awk -v a="$first" -v b="$done_at" -v c0="$t0" -v c1="$t1" -v n="$archives" -v f="$(wc -l <"$work/list.txt")" -v v="$version" -v pk="$peak" -v id="$idle" -v r="$run" 'BEGIN {
    app = b - a; curl = c1 - c0;
    printf "run %d: %d archives to data version %s in %.2f s; curl, %d files one by one: %.2f s (%.2fx)\n", r, n, v, app, f, curl, app / curl;
    printf "run %d: resident memory peak during the update %.0f MiB, idle on Home %.0f MiB (%.2fx)\n", r, pk / 1024, id / 1024, pk / id }'
done
