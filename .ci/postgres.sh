#!/usr/bin/env bash
# Starts a throwaway PostgreSQL server on loopback for the tests (Debian's package), and prints the connection
# string. Usage: eval "$(.ci/postgres.sh start)"  ...  .ci/postgres.sh stop
# The cluster lives in a temporary folder owned by the postgres user; the port and password are settings.
set -euo pipefail
PGPORT="${KAVRINTOL_PG_PORT:-55432}"
PGDIR="${KAVRINTOL_PG_DIR:-/tmp/kavrintol-pg}"
PGPASS="${KAVRINTOL_PG_PASSWORD:-kavrintol-test}"
BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"

as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "${1:-start}" in
  start)
    if [ -z "$BIN" ]; then
      apt-get update -qq
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql >/dev/null
      BIN="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)"
    fi
    if ! as_pg "$BIN/pg_isready" -q -h 127.0.0.1 -p "$PGPORT" 2>/dev/null; then
      rm -rf "$PGDIR"
      mkdir -p "$PGDIR"
      [ "$(id -u)" = 0 ] && chown postgres: "$PGDIR"
      printf '%s\n' "$PGPASS" > "$PGDIR.pw"
      [ "$(id -u)" = 0 ] && chown postgres: "$PGDIR.pw"
      as_pg "$BIN/initdb" -D "$PGDIR/data" -U kavrintol --pwfile="$PGDIR.pw" -A scram-sha-256 >/dev/null
      rm -f "$PGDIR.pw"
      as_pg "$BIN/pg_ctl" -s -D "$PGDIR/data" -l "$PGDIR/log" -w \
        -o "-c listen_addresses=127.0.0.1 -p $PGPORT -k $PGDIR -c max_connections=300 -c fsync=off" start
      as_pg env PGPASSWORD="$PGPASS" "$BIN/createdb" -h 127.0.0.1 -p "$PGPORT" -U kavrintol kavrintol
    fi
    echo "export KAVRINTOL_TEST_POSTGRES='Host=127.0.0.1;Port=$PGPORT;Username=kavrintol;Password=$PGPASS;Database=kavrintol'"
    ;;
  stop)
    [ -n "$BIN" ] && [ -d "$PGDIR/data" ] && as_pg "$BIN/pg_ctl" -s -D "$PGDIR/data" -m fast stop || true
    ;;
esac
