#!/usr/bin/env bash
# Two silos of the game server on one PostgreSQL database (Debian's package, through .ci/postgres.sh), and a short
# scripted match with its four seats spread over them (the server tests' RunningSilos match, on the shared
# protocol client). The silos use the command lines of README.md, on a fresh database "kavrintol_two_silos".
# Usage: scripts/two-silos.sh [--no-build]     PORT_OFFSET=n shifts every port by n.
# The PostgreSQL server is left running (.ci/postgres.sh stop ends it).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

eval "$(.ci/postgres.sh start)"
field() { sed -n "s/.*$1=\([^;]*\).*/\1/p" <<< "$KAVRINTOL_TEST_POSTGRES"; }
PGHOST_="$(field Host)" PGPORT_="$(field Port)" PGUSER_="$(field Username)" PGPASS_="$(field Password)"
DB=kavrintol_two_silos
export PGPASSWORD="$PGPASS_"
PGOPTIONS="-c client_min_messages=warning" psql -q -h "$PGHOST_" -p "$PGPORT_" -U "$PGUSER_" -d postgres -c "DROP DATABASE IF EXISTS $DB WITH (FORCE)" -c "CREATE DATABASE $DB"
PG="Host=$PGHOST_;Port=$PGPORT_;Database=$DB;Username=$PGUSER_;Password=$PGPASS_"

if [ "${1:-}" != "--no-build" ]; then
  dotnet build src/Kavrintol.Server -c Release -v q -nologo >/dev/null
  dotnet build tests/Kavrintol.Server.Tests -c Release -v q -nologo >/dev/null
fi

OFF="${PORT_OFFSET:-0}"
LOGS="$(mktemp -d /tmp/kavrintol-silos.XXXX)"
pids=()
stop() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap stop EXIT

# One silo: its socket, HTTP, silo-to-silo and gateway ports (README.md, "Several silos").
silo() {
  dotnet src/Kavrintol.Server/bin/Release/net10.0/Kavrintol.Server.dll \
    --Server:Database=Postgres --Server:Clustering=AdoNet --Server:PostgresConnectionString="$PG" \
    --Server:SocketPort=$(($1 + OFF)) --Server:HttpPort=$(($2 + OFF)) --Server:SiloPort=$(($3 + OFF)) --Server:GatewayPort=$(($4 + OFF)) \
    >"$LOGS/silo-$1.log" 2>&1 &
  pids+=($!)
}
silo 9933 8080 11111 30000
sleep 1 # the first creates the Orleans tables; the second would wait for it anyway
silo 9934 8081 11112 30001

for http in 8080 8081; do
  for _ in $(seq 1 300); do
    curl -sf "http://127.0.0.1:$((http + OFF))/health" >/dev/null && break
    sleep 0.1
  done
  curl -sf "http://127.0.0.1:$((http + OFF))/health" >/dev/null || { echo "silo on http port $((http + OFF)) did not start:"; tail -30 "$LOGS"/*.log; exit 1; }
done
grep -h "server up in" "$LOGS"/*.log | sed 's/^ */silo: /'

set +e
out="$(KAVRINTOL_SILO_PORTS="$((9933 + OFF)),$((9934 + OFF))" dotnet test tests/Kavrintol.Server.Tests -c Release --no-build \
  --filter "FullyQualifiedName~RunningSilos" --logger "console;verbosity=detailed" 2>&1)"
rc=$?
set -e
grep -E "room [0-9]+:|Passed |Failed |Skipped " <<< "$out" | sed 's/^ */match: /'
if [ "$rc" -ne 0 ] || ! grep -q "Passed " <<< "$out"; then
  echo "$out" | tail -40
  for f in "$LOGS"/*.log; do echo "== $f"; tail -20 "$f"; done
  exit 1
fi
echo "two silos: the scripted match passed (silo logs in $LOGS)"
