#!/usr/bin/env bash
# Starts a throw-away PostgreSQL cluster on loopback for the content server's tests.
# Prints KELVARO_TEST_PG=<Npgsql connection string> and STOP:<command>; when it cannot,
# a line saying why and KELVARO_TEST_PG_UNAVAILABLE=<reason> (those tests then report themselves skipped).
# KELVARO_PG_DURABLE=1 keeps fsync on (for measurements); otherwise the cluster trades durability for speed.
set -uo pipefail

unavailable() {
  echo "postgres: not started: $1"
  echo "KELVARO_TEST_PG_UNAVAILABLE=$1"
  exit 0
}

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -n "$bin" ] && [ -x "$bin/initdb" ] || unavailable "PostgreSQL is not installed (no /usr/lib/postgresql/<version>/bin/initdb)"

as_owner=()
if [ "$(id -u)" = 0 ]; then
  id postgres >/dev/null 2>&1 || unavailable "there is no postgres user to run the cluster as"
  if command -v runuser >/dev/null 2>&1; then as_owner=(runuser -u postgres --); else as_owner=(su postgres -s /bin/sh -c); fi
fi
run() {
  if [ ${#as_owner[@]} -eq 0 ]; then "$@"
  elif [ "${as_owner[0]}" = runuser ]; then "${as_owner[@]}" "$@"
  else "${as_owner[@]}" "$(printf '%q ' "$@")"; fi
}

dir=$(mktemp -d /tmp/kelvaro-pg.XXXXXX) || unavailable "no temporary directory"
[ ${#as_owner[@]} -eq 0 ] || chown postgres "$dir"
chmod 700 "$dir"
password=$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
printf '%s\n' "$password" > "$dir/pw"
[ ${#as_owner[@]} -eq 0 ] || chown postgres "$dir/pw"

if ! run "$bin/initdb" -D "$dir/data" -U kelvaro --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --locale=C >"$dir/initdb.log" 2>&1; then
  reason="initdb failed: $(tail -n 1 "$dir/initdb.log")"
  rm -rf "$dir"
  unavailable "$reason"
fi
rm -f "$dir/pw"

if [ "${KELVARO_PG_DURABLE:-0}" = 1 ]; then speed="-c synchronous_commit=off"; else speed="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"; fi

port_in_use() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
started=""
for _ in 1 2 3 4 5 6 7 8; do
  port=$(( 20000 + RANDOM % 40000 ))
  port_in_use "$port" && continue
  if run "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
       -o "-c listen_addresses=127.0.0.1 -p $port -c unix_socket_directories=$dir -c max_connections=300 $speed" start >"$dir/pg_ctl.log" 2>&1; then
    started=$port
    break
  fi
done
if [ -z "$started" ]; then
  reason="the server did not start: $(tail -n 1 "$dir/server.log" 2>/dev/null)"
  rm -rf "$dir"
  unavailable "$reason"
fi

stop="$(printf '%q ' "${as_owner[@]}") $(printf '%q' "$bin/pg_ctl") -D $(printf '%q' "$dir/data") -m fast stop; rm -rf $(printf '%q' "$dir")"
if ! PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$started" -U kelvaro -d postgres -qAt -c "CREATE DATABASE kelvaro_test" >"$dir/psql.log" 2>&1; then
  reason="cannot create the test database: $(tail -n 1 "$dir/psql.log")"
  bash -c "$stop" >/dev/null 2>&1
  unavailable "$reason"
fi

echo "KELVARO_TEST_PG=Host=127.0.0.1;Port=$started;Database=kelvaro_test;Username=kelvaro;Password=$password"
echo "STOP:$stop"
