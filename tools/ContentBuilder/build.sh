#!/usr/bin/env bash
# Rebuilds all shipped content from books/*.json: installs what a fresh machine lacks
# (npm packages, espeak-ng, lame, Unihan and CLDR data, rime's stroke and jyutping tables), extracts the character data with node and runs the C# builder.
# Options go to the builder: --updates DIR (update archives, default artifacts/content-updates).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"

missing=()
command -v espeak-ng >/dev/null 2>&1 || missing+=(espeak-ng)
command -v lame >/dev/null 2>&1 || missing+=(lame)
[ -f /usr/share/unicode/Unihan_IRGSources.txt.bz2 ] || missing+=(unicode-data)
command -v bzcat >/dev/null 2>&1 || missing+=(bzip2)
[ -f /usr/share/unicode/cldr/common/annotations/zh.xml ] || missing+=(unicode-cldr-core)
[ -f /usr/share/rime-data/stroke.dict.yaml ] || missing+=(rime-data-stroke)
[ -f /usr/share/rime-data/jyut6ping3.words.dict.yaml ] || missing+=(rime-data-jyut6ping3)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "build.sh: installing ${missing[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "build.sh: missing ${missing[*]} (install them or run as root)" >&2
    exit 1
  fi
fi
if [ ! -d "$here/js/node_modules/hanzi-writer-data" ] || [ "$here/js/package-lock.json" -nt "$here/js/node_modules/.package-lock.json" ]; then
  (cd "$here/js" && npm ci --no-audit --no-fund --loglevel=error)
fi
mkdir -p "$here/work"
if [ ! -s "$here/work/kTotalStrokes.txt" ]; then
  bzcat /usr/share/unicode/Unihan_IRGSources.txt.bz2 | grep kTotalStrokes > "$here/work/kTotalStrokes.txt"
fi
if [ ! -s "$here/work/kReadings.txt" ]; then
  bzcat /usr/share/unicode/Unihan_Readings.txt.bz2 | grep -P '\t(kMandarin|kHanyuPinyin|kXHC1983|kTGHZ2013|kCantonese)\t' > "$here/work/kReadings.txt"
fi
dotnet run --project "$here/src/ContentBuilder.csproj" -c Release -- "$@"
