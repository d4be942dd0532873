#!/usr/bin/env bash
# Fuzzes the readers of outside input (docs/fuzzing.md).
#   scripts/fuzz.sh [READER...] [--inputs N] [--seed S] [--jobs J] [--shards K] [--out DIR] [--no-build]
#   scripts/fuzz.sh --kill-test [KILLS]   (the sudden-death test of the saves; root for its mounts)
# Each reader runs in its own process (a crash inside a native decoder ends only that one),
# up to J at a time; --shards K splits every reader's inputs over K processes with different
# seeds. Failing inputs are kept in DIR (default artifacts/fuzz). Exit status 1 when any
# reader had a crash, hang, memory overrun or broken property.
set -euo pipefail
cd "$(dirname "$0")/.."

readers=()
inputs=100000
seed=1
jobs=$(nproc 2>/dev/null || echo 4)
shards=1
out=artifacts/fuzz
build=1
kill=0
kills=100
while [ $# -gt 0 ]; do
  case "$1" in
    --inputs) inputs="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --shards) shards="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --kill-test) kill=1; shift; if [[ "${1:-}" =~ ^[0-9]+$ ]]; then kills=$1; shift; fi ;;
    -h|--help) sed -n 2,10p "$0"; exit 0 ;;
    *) readers+=("$1"); shift ;;
  esac
done

# a build of its own, so that rebuilding the tree does not change a running campaign
bin=${FUZZ_BIN:-artifacts/fuzz-bin}
[ $build = 0 ] && [ -x "$bin/Kelvaro.Fuzz" ] || dotnet build tests/Kelvaro.Fuzz -c Release -v q -nologo -o "$bin" >/dev/null
exe=$bin/Kelvaro.Fuzz
if [ $kill = 1 ]; then
  exec "$exe" --kill-test "$kills"   # the full-disk and read-only runs only where it may mount
fi
[ ${#readers[@]} -gt 0 ] || mapfile -t readers < <("$exe" --list | awk '{print $1}')
mkdir -p "$out"

per_shard=$(( (inputs + shards - 1) / shards ))
pids=(); names=()
run() { # reader shard
  local r=$1 k=$2 s=$(( seed * 1000 + $2 ))
  # the managed heap is capped so that runaway memory is an error, not a stalled machine
  DOTNET_GCHeapHardLimit=0x100000000 "$exe" "$r" --inputs "$per_shard" --seed "$s" --out "$out" >"$out/$r-$k.log" 2>&1
  local rc=$?
  if [ $rc -gt 1 ] && [ -f "$out/$r-$s.current" ]; then
    # the process itself died (a native crash): keep the input it was reading
    mv "$out/$r-$s.current" "$out/$r-died-$s.bin"
    echo "$r: process ended with status $rc" >>"$out/$r-$k.log"
  fi
  return $rc
}
for r in "${readers[@]}"; do
  for k in $(seq 1 "$shards"); do
    while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.5; done
    run "$r" "$k" & pids+=($!); names+=("$r-$k")
  done
done
status=0
for i in "${!pids[@]}"; do
  if ! wait "${pids[$i]}"; then status=1; fi
  grep -h "^${names[$i]%-*}:" "$out/${names[$i]}.log" | grep -v " inputs, " || true
done
echo "fuzz: summaries in $out/summary-*.json, failing inputs in $out/*.bin"
exit $status
