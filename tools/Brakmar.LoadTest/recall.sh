#!/usr/bin/env bash
# Game recall's cost: the same server with recall on and off, side by side. Each round starts a fresh process on a
# fresh data directory per setting (64 players at 5,000 plays/s for 15 s, then 256 players as fast as they go), the
# second round in the other order. Prints one JSON line per run with the driver's figures of both runs (the server's
# CPU and bytes allocated per play among them; on PostgreSQL its transactions and CPU per play) and the bytes the data
# directory (SQLite) or the recall table (PostgreSQL) holds per play at the end.
#   tools/Brakmar.LoadTest/recall.sh [full-speed seconds] [rounds] [sqlite|postgres CONNECTION]
# On PostgreSQL each run gets a schema of its own, dropped after.
set -euo pipefail
cd "$(dirname "$0")/../.."
full=${1:-20}; rounds=${2:-2}; db=${3:-sqlite}; pg=${4:-}
port=$((20000 + RANDOM % 20000))
dotnet build -c Release -v q -nologo src/Brakmar.Server >/dev/null && dotnet build -c Release -v q -nologo tools/Brakmar.LoadTest >/dev/null
server=""; dir=""; schema=""
psql_value() { PGPASSWORD=$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<<"$pg") psql -qtA -h 127.0.0.1 -p "$(sed -n 's/.*Port=\([^;]*\).*/\1/p' <<<"$pg")" \
  -U "$(sed -n 's/.*Username=\([^;]*\).*/\1/p' <<<"$pg")" -d "$(sed -n 's/.*Database=\([^;]*\).*/\1/p' <<<"$pg")" -c "$1"; }
psql_do() { PGPASSWORD=$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<<"$pg") psql -q -h 127.0.0.1 -p "$(sed -n 's/.*Port=\([^;]*\).*/\1/p' <<<"$pg")" \
  -U "$(sed -n 's/.*Username=\([^;]*\).*/\1/p' <<<"$pg")" -d "$(sed -n 's/.*Database=\([^;]*\).*/\1/p' <<<"$pg")" -c "SET client_min_messages = warning; $1" >/dev/null; }
stop() {
  [ -n "$server" ] && { kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }
  [ -n "$dir" ] && rm -rf "$dir"
  [ -n "$schema" ] && psql_do "DROP SCHEMA IF EXISTS $schema CASCADE"
  server=""; dir=""; schema=""
}
trap stop EXIT
run() { # on|off round
  local recall=$1 round=$2 extra=()
  dir=$(mktemp -d /tmp/brakmar-recall-XXXXXX)
  if [ "$db" = postgres ]; then
    schema="recall_$RANDOM$RANDOM"; psql_do "CREATE SCHEMA $schema"
    extra=(--Database:Provider=PostgreSQL "--Database:ConnectionString=$pg;Search Path=$schema")
  fi
  dotnet src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll --urls "https://127.0.0.1:$port" --data-dir "$dir" \
    --Game:InitialCoins=2000000000 --RateLimits:PerAddressPerSecond=0 --RateLimits:PerPlayerPerSecond=0 \
    --RateLimits:PerDevicePerSecond=0 --Metrics:Prometheus=true "--Management:Urls=https://127.0.0.1:$((port + 1))" --Metrics:AuditInterval=0 \
    "--Recall:Enabled=$([ "$recall" = on ] && echo true || echo false)" "${extra[@]}" >"$dir/server.log" 2>&1 &
  server=$!
  for _ in $(seq 1 120); do grep -q "listening on" "$dir/server.log" && break; sleep 0.5; done
  local pgargs=(); [ "$db" = postgres ] && pgargs=(--pg "$pg;Search Path=$schema")
  load() { dotnet tools/Brakmar.LoadTest/bin/Release/net10.0/Brakmar.LoadTest.dll --url "https://127.0.0.1:$port" --data-dir "$dir" --metrics --management "https://127.0.0.1:$((port + 1))" --pid "$server" "${pgargs[@]}" "$@" | tail -1; }
  local paced; paced=$(load --players 64 --seconds 15 --warmup 2 --rate 5000)
  local figures; figures=$(load --players 256 --seconds "$full" --warmup 2)
  local plays; plays=$(grep -o '"serverPlays":\[[0-9]*' <<<"$figures" | grep -o '[0-9]*$')
  local bytes
  if [ "$db" = postgres ]; then bytes=$(psql_value "SELECT pg_total_relation_size('$schema.recall')"); else bytes=$(du -sb "$dir" | cut -f1); fi
  echo "{\"recall\":\"$recall\",\"round\":$round,\"database\":\"$db\",\"load\":\"$(cut -d' ' -f1-3 /proc/loadavg)\",\"storedBytesPerPlay\":$(( bytes / (plays > 0 ? plays : 1) )),\"paced\":$paced,\"figures\":$figures}"
  stop
}
for r in $(seq 1 "$rounds"); do
  if [ $((r % 2)) -eq 1 ]; then run on "$r"; run off "$r"; else run off "$r"; run on "$r"; fi
done
