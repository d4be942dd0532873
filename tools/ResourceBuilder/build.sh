#!/usr/bin/env bash
# Rebuilds every built-in resource under src/Kelvaro/Resources (except Fonts/) and the contact
# sheets under docs/resources. Installs the fonts and the OGG encoder it draws and encodes with.
set -euo pipefail
cd "$(dirname "$0")/../.."

need=()
[ -f /usr/share/fonts/truetype/arphic-bkai00mp/bkai00mp.ttf ] || need+=(fonts-arphic-bkai00mp)
[ -f /usr/share/fonts/truetype/arphic-gkai00mp/gkai00mp.ttf ] || need+=(fonts-arphic-gkai00mp)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf ] || need+=(fonts-dejavu-core)
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "build.sh: installing ${need[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "build.sh: please install ${need[*]}" >&2
    exit 1
  fi
fi

dotnet run --project tools/ResourceBuilder -c Release -- "$PWD" "${1:-all}"
