#!/usr/bin/env bash
# Scale test of the content server as deployed: nginx in front of 1, 2 and 3 server processes on one throw-away
# PostgreSQL cluster, all on loopback (see docs/content-server.md). Prints throughput and p99 per process count, the
# flood of one client address, kill -9 of one of three processes under load, and the archive download; its last line:
#   scale: 3 processes N.NNx one process, limit held: yes|no, lost writes: K
# It fails (exit 1) when the limit was not held or an acknowledged write was lost.
#   scripts/scale-test.sh [--short] [--seconds N] [--connections N] [--threads N]
set -euo pipefail
cd "$(dirname "$0")/.."

# Called by the test command (--short), a machine that cannot run it skips it visibly; by hand, it fails.
skip() {
  echo "scale-test: skipped: $1" >&2
  case " $ARGS " in *" --short "*) exit 0 ;; *) exit 2 ;; esac
}
ARGS="$*"

missing=$(bash scripts/test-deps.d/scale.sh; bash scripts/test-deps.d/postgres.sh)
if [ -n "$missing" ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "scale-test: installing $(echo $missing)"
    apt-get update -qq >/dev/null
    # shellcheck disable=SC2086
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends $missing >/dev/null
  else
    skip "missing packages: $(echo $missing) (apt-get install them)"
  fi
fi

dotnet build src/Kelvaro.ContentServer -c Release -v quiet -nologo >/dev/null
dotnet build bench/ContentServer.ScaleTest -c Release -v quiet -nologo >/dev/null

# The deployment's nginx site, as shipped, is accepted by this nginx (with a throw-away certificate and folders).
check=$(mktemp -d)
openssl req -x509 -newkey rsa:2048 -nodes -keyout "$check/privkey.pem" -out "$check/fullchain.pem" -days 1 \
  -subj /CN=kelvaro.example.org >/dev/null 2>&1
mkdir "$check/content"
sed -e "s|/etc/ssl/kelvaro|$check|g" -e "s|/srv/kelvaro/content|$check/content|g" deploy/nginx/kelvaro.conf > "$check/site.conf"
printf 'pid %s/nginx.pid;\nerror_log %s/error.log;\nevents {}\nhttp {\n  include /etc/nginx/mime.types;\n  include %s/site.conf;\n}\n' \
  "$check" "$check" "$check" > "$check/nginx.conf"
if ! out=$(nginx -t -p "$check" -c "$check/nginx.conf" 2>&1); then
  echo "scale-test: deploy/nginx/kelvaro.conf is refused: $out" >&2
  rm -rf "$check"
  exit 1
fi
rm -rf "$check"
echo "deploy: nginx accepts deploy/nginx/kelvaro.conf"

stop=""
finish() { [ -z "$stop" ] || bash -c "$stop" >/dev/null 2>&1 || true; }
trap finish EXIT
pg=""
while IFS= read -r line; do
  case "$line" in
    KELVARO_TEST_PG=*) pg="${line#KELVARO_TEST_PG=}" ;;
    STOP:*) stop="${line#STOP:}" ;;
    *) echo "$line" ;;
  esac
done < <(KELVARO_PG_DURABLE=1 bash scripts/test-services.d/postgres.sh)
[ -n "$pg" ] || skip "no PostgreSQL cluster"

# Bounded: the driver stops every process it started, and each of them ends by itself in any case.
timeout --kill-after=30 1500 dotnet bench/ContentServer.ScaleTest/bin/Release/net10.0/ContentServer.ScaleTest.dll \
  --pg "$pg" --server src/Kelvaro.ContentServer/bin/Release/net10.0/Kelvaro.ContentServer.dll "$@"
