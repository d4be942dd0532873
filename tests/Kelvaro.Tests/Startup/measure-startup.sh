#!/usr/bin/env bash
# Start-up against a .NET hello-world process, measured as pairs (hello, then the application,
# alternating, so that a drift of the machine's speed falls on both): the whole process from
# start to its end just after the scene "Home" opened (headless, no splash wait), for a next
# start (content already unpacked) and a first start (empty data folder, the shipped Assets.zip
# unpacked). Prints the median of each figure and of the ratios; also the first-start unpack
# against `unzip -q` of the same archive.
# Usage: tests/Kelvaro.Tests/Startup/measure-startup.sh [runs] [APP]
#   APP: the published build (artifacts/publish/linux-x64/kelvaro/kelvaro, the default when it
#   exists; scripts/publish.sh linux-x64) or a kelvaro.dll (run through dotnet).
set -euo pipefail
repo="$(cd "$(dirname "$0")/../../.." && pwd)"
runs="${1:-9}"
app="${2:-}"
if [ -z "$app" ]; then
  app="$repo/artifacts/publish/linux-x64/kelvaro/kelvaro"
  [ -x "$app" ] || app="$repo/src/Kelvaro/bin/Release/net10.0/kelvaro.dll"
fi
[ -e "$app" ] || { echo "build first: scripts/publish.sh linux-x64 (or dotnet build src/Kelvaro -c Release)" >&2; exit 1; }
run_app=("$app"); case "$app" in *.dll) run_app=(dotnet "$app") ;; esac
zip="$(dirname "$app")/Assets/Assets.zip"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/hello"
cat > "$work/hello/hello.csproj" <<'X'
<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>
X
echo 'System.Console.WriteLine("hello");' > "$work/hello/Program.cs"
dotnet build "$work/hello" -c Release -o "$work/hello/out" -nologo -v quiet >/dev/null
hello=(dotnet "$work/hello/out/hello.dll")

ms() { local t0 t1; t0=$(date +%s%N); "$@" >"$work/out.txt" 2>&1 || true; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
# the run ends as soon as Home has opened (a one-step script); no server is asked
echo '{"waitScene": "Home", "timeout": 60}' >"$work/home.jsonl"
kelvaro() { "${run_app[@]}" --headless --splash-time 0 --automate "$work/home.jsonl" --server-url http://127.0.0.1:9/Kelvaro \
  --data-dir "$work/data" --cache-dir "$work/cache"; }
median() { sort -n | awk '{ a[NR] = $1 } END { if (NR % 2) print a[(NR + 1) / 2]; else printf "%.2f\n", (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

kelvaro >/dev/null 2>&1 || true; "${hello[@]}" >/dev/null   # warm-up (and a first unpack)
grep -q "sceneLoaded:Home" <(kelvaro 2>&1) || { echo "the application did not reach Home" >&2; exit 1; }
: >"$work/next"; : >"$work/first"; : >"$work/hn"; : >"$work/hf"; : >"$work/rf.n"; : >"$work/rf.f"; : >"$work/unpack"
for i in $(seq "$runs"); do
  h=$(ms "${hello[@]}"); a=$(ms kelvaro)
  echo "$h" >>"$work/hn"; echo "$a" >>"$work/next"; awk -v a="$a" -v h="$h" 'BEGIN { printf "%.3f\n", a / h }' >>"$work/rf.n"
  rm -rf "$work/data" "$work/cache"; sync
  h=$(ms "${hello[@]}"); a=$(ms kelvaro)
  grep -o 'unpacked:[^ ]*:[0-9]*ms' "$work/out.txt" | grep -o '[0-9]*ms$' | tr -d ms >>"$work/unpack" || true
  echo "$h" >>"$work/hf"; echo "$a" >>"$work/first"; awk -v a="$a" -v h="$h" 'BEGIN { printf "%.3f\n", a / h }' >>"$work/rf.f"
done
best_unzip=""
for i in 1 2 3; do
  rm -rf "$work/unzip"; mkdir -p "$work/unzip"; sync
  t=$(ms unzip -q "$zip" -d "$work/unzip"); { [ -z "$best_unzip" ] || [ "$t" -lt "$best_unzip" ]; } && best_unzip=$t
done

echo "application: ${run_app[*]} ($runs pairs each, medians)"
echo "hello world:  $(median <"$work/hn") ms"
echo "next start:   $(median <"$work/next") ms   ratio $(median <"$work/rf.n") x"
echo "first start:  $(median <"$work/first") ms   ratio $(median <"$work/rf.f") x"
echo "first-start unpack $(median <"$work/unpack") ms; unzip -q of the same archive $best_unzip ms (best of 3)"
