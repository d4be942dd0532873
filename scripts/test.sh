#!/usr/bin/env bash
# Runs every test. Installs what a fresh machine lacks (as root, through apt), starts the
# throw-away services the tests use, and gives the windowed tests a virtual screen.
set -euo pipefail
cd "$(dirname "$0")/.."

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)   # moves the mouse in the window tests
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || { missing+=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6); break; }
done
[ -d /usr/lib/x86_64-linux-gnu/dri ] || ls /usr/lib/*/dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri)
command -v npm >/dev/null 2>&1 || missing+=(npm)   # the content builder's tests read its npm packages
for extra in scripts/test-deps.d/*.sh; do
  [ -f "$extra" ] || continue
  # each file prints the Debian packages it needs and lacks
  while read -r p; do [ -n "$p" ] && missing+=("$p"); done < <(bash "$extra")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${missing[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "test.sh: missing packages (${missing[*]}) and not root: windowed tests may be skipped"
  fi
fi

# the content builder's tests check the example pictures against the emoji set of its npm packages
if [ ! -d tools/ContentBuilder/js/node_modules/@iconify-json/fluent-emoji-flat ] && command -v npm >/dev/null 2>&1; then
  (cd tools/ContentBuilder/js && npm ci --no-audit --no-fund --loglevel=error)
fi

# A temporary folder of this run's own, removed at the end: what a test leaves there is named
# (the dotnet tools' own empty folders are not), and nothing stays behind in the system's.
run_tmp="$(mktemp -d "${TMPDIR:-/tmp}/kelvaro-test-run.XXXXXX")"
export TMPDIR="$run_tmp"

cleanup=()
finish() {
  for c in "${cleanup[@]+"${cleanup[@]}"}"; do bash -c "$c" >/dev/null 2>&1 || true; done
  left=$(find "$run_tmp" -mindepth 1 -maxdepth 1 ! -name NuGetScratchroot ! -name 'clr-debug-pipe-*' ! -name 'dotnet-diagnostic-*' \
           ! -name 'xvfb-run.*' \( ! -type d -o ! -empty \) -printf '%f ' 2>/dev/null || true)
  [ -z "$left" ] || echo "test.sh: tests left in the temporary folder: $left"
  rm -rf "$run_tmp"
}
trap finish EXIT

for svc in scripts/test-services.d/*.sh; do
  [ -f "$svc" ] || continue
  # each file starts a service and prints KEY=VALUE lines to export, then "STOP:<command>"
  while IFS= read -r line; do
    case "$line" in
      STOP:*) cleanup+=("${line#STOP:}") ;;
      *=*) export "${line?}" ;;
      *) echo "$line" ;;
    esac
  done < <(bash "$svc" || true)
done

args=(test Kelvaro.slnx -c Release --logger "console;verbosity=normal" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1200x24" dotnet "${args[@]}"
else
  dotnet "${args[@]}"
fi

# several content servers behind nginx on one PostgreSQL: shared limits, kill -9 under load (about a minute)
scripts/scale-test.sh --short

# the downloads a user gets: the Linux build headless and its package from the menu entry, the Windows one under Wine
scripts/publish.sh --smoke linux-x64 win-x64
