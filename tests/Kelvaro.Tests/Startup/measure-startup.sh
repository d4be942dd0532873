#!/usr/bin/env bash
# First-start unpack of the shipped Assets.zip against `unzip -q` of the same archive, and
# the time from process start to the scene "Home" with no splash wait (headless).
# Usage: tests/Kelvaro.Tests/Startup/measure-startup.sh [runs]   (after dotnet build src/Kelvaro -c Release)
set -euo pipefail
repo="$(cd "$(dirname "$0")/../../.." && pwd)"
config="${CONFIG:-Release}"
app="$repo/src/Kelvaro/bin/$config/net10.0/kelvaro.dll"
zip="$repo/src/Kelvaro/bin/$config/net10.0/Assets/Assets.zip"
runs="${1:-5}"
[ -f "$app" ] || { echo "build first: dotnet build src/Kelvaro -c $config" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
now_ms() { date +%s%3N; }

best_unzip=""
for i in $(seq "$runs"); do
  rm -rf "$work/unzip"; mkdir -p "$work/unzip"; sync
  t0=$(now_ms); unzip -q "$zip" -d "$work/unzip"; t1=$(now_ms)
  ms=$((t1 - t0)); { [ -z "$best_unzip" ] || [ "$ms" -lt "$best_unzip" ]; } && best_unzip=$ms
done

best_app=""; best_home=""; best_second=""
time_to_home() {
  local t0 home="" line
  t0=$(now_ms)
  while IFS= read -r line; do
    case "$line" in *sceneLoaded:Home*) [ -z "$home" ] && home=$(( $(now_ms) - t0 )) ;; esac
  done < <(dotnet "$app" --headless --data-dir "$work/data" --cache-dir "$work/cache" --splash-time 0 --exit-after 1 2>&1)
  echo "$home"
}
for i in $(seq "$runs"); do
  rm -rf "$work/data" "$work/cache"; sync
  t0=$(now_ms)
  home=""
  while IFS= read -r line; do
    case "$line" in
      *doFirstInstallation:unpacked:*) ms="${line##*:}"; ms="${ms%ms}"
        { [ -z "$best_app" ] || [ "$ms" -lt "$best_app" ]; } && best_app=$ms ;;
      *sceneLoaded:Home*) [ -z "$home" ] && home=$(( $(now_ms) - t0 )) ;;
    esac
  done < <(dotnet "$app" --headless --data-dir "$work/data" --cache-dir "$work/cache" --splash-time 0 --exit-after 1 2>&1)
  { [ -z "$best_home" ] || [ "$home" -lt "$best_home" ]; } && best_home=$home
  second=$(time_to_home)
  { [ -z "$best_second" ] || [ "$second" -lt "$best_second" ]; } && best_second=$second
done

echo "archive: $(stat -c %s "$zip") bytes, $(unzip -Z1 "$zip" | wc -l) entries"
echo "unzip -q:             ${best_unzip} ms (best of $runs)"
echo "first-start unpack:   ${best_app} ms (best of $runs)"
awk -v a="$best_app" -v u="$best_unzip" 'BEGIN { printf "ratio:                %.2f x\n", a / u }'
echo "process start to Home: ${best_home} ms first start, ${best_second} ms next start (best of $runs, splash time 0)"
