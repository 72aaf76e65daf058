#!/usr/bin/env bash
# One load run: a server process on a fresh data directory (SQLite) or a fresh schema (PostgreSQL), the driver
# against it with every figure it reads (the server's /metrics, its process from /proc, PostgreSQL's statistics),
# the ledger audit, then everything removed. Prints one JSON line: label, database, load average before and after,
# the driver's figures, the audit's line and the lanes' stop-time statistics.
#   tools/Brakmar.LoadTest/run.sh [--db sqlite|postgres] [--players 256] [--seconds 15] [--rate 0] [--label L]
#       [--server DLL] [--env NAME=VALUE]... [--no-audit] [-- server settings...]
# PostgreSQL needs BRAKMAR_TEST_PG (a connection string; see .ci/setup.d/20-postgres.sh). --server runs another
# build's server (for example an older checkout's src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll); by
# default this checkout's Release build, built first. --env sets a variable for the server process only.
# --no-audit skips the audit (a build from before the audit command has none).
set -euo pipefail
cd "$(dirname "$0")/../.."
db=sqlite; players=256; seconds=15; rate=0; label=run; server=""; envs=(); extra=(); audit=yes
while [ $# -gt 0 ]; do
  case "$1" in
    --db) db=$2; shift 2 ;;
    --players) players=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --rate) rate=$2; shift 2 ;;
    --label) label=$2; shift 2 ;;
    --server) server=$2; shift 2 ;;
    --env) envs+=("$2"); shift 2 ;;
    --no-audit) audit=""; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "$server" ]; then
  dotnet build -c Release -v q -nologo src/Brakmar.Server >/dev/null
  server=src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll
fi
driver=tools/Brakmar.LoadTest/bin/Release/net10.0/Brakmar.LoadTest.dll
dotnet build -c Release -v q -nologo tools/Brakmar.LoadTest >/dev/null
dir=$(mktemp -d /tmp/brakmar-run-XXXXXX); port=$((20000 + RANDOM % 20000)); srv=""; schema=""
dbargs=(); pgargs=()
psqlconn() { echo "$BRAKMAR_TEST_PG" | sed 's/;/ /g; s/Host=/host=/; s/Port=/port=/; s/Username=/user=/; s/Password=/password=/; s/Database=/dbname=/'; }
if [ "$db" = postgres ]; then
  : "${BRAKMAR_TEST_PG:?BRAKMAR_TEST_PG must hold a PostgreSQL connection string}"
  schema="run_$(date +%s)_$RANDOM"
  psql "$(psqlconn)" -qc "CREATE SCHEMA $schema"
  cs="$BRAKMAR_TEST_PG;Search Path=$schema;Maximum Pool Size=24"
  dbargs=(--Database:Provider=PostgreSQL "--Database:ConnectionString=$cs")
  pgargs=(--pg "$cs")
fi
cleanup() {
  [ -n "$srv" ] && { kill "$srv" 2>/dev/null || true; wait "$srv" 2>/dev/null || true; }
  [ -n "$schema" ] && psql "$(psqlconn)" -qc "DROP SCHEMA $schema CASCADE" >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap cleanup EXIT
env "${envs[@]}" dotnet "$server" --urls "https://127.0.0.1:$port" --data-dir "$dir" "${dbargs[@]}" \
  --Game:InitialCoins=2000000000 --RateLimits:PerAddressPerSecond=0 --RateLimits:PerPlayerPerSecond=0 --RateLimits:PerDevicePerSecond=0 \
  --Metrics:AuditInterval=0 --Metrics:Prometheus=true "--Management:Urls=https://127.0.0.1:$((port + 1))" --Logging:LogLevel:Brakmar.Server=Debug "${extra[@]}" >"$dir/server.log" 2>&1 &
srv=$!
for _ in $(seq 1 120); do grep -q "listening on" "$dir/server.log" && break; sleep 0.5; done
grep -q "listening on" "$dir/server.log" || { cat "$dir/server.log" >&2; exit 1; }
before=$(cut -d' ' -f1-3 /proc/loadavg)
r=(); [ "$rate" != 0 ] && r=(--rate "$rate")
# A build from before the management listener has no key file and no server figures to read.
m=(); [ -f "$dir/management-key.txt" ] && m=(--metrics --management "https://127.0.0.1:$((port + 1))")
figures=$(dotnet "$driver" --url "https://127.0.0.1:$port" --data-dir "$dir" "${m[@]}" --pid "$srv" "${pgargs[@]}" \
  --players "$players" --seconds "$seconds" --warmup 2 "${r[@]}" | tail -1)
after=$(cut -d' ' -f1-3 /proc/loadavg)
kill "$srv"; wait "$srv" 2>/dev/null || true; srv=""
if [ -z "$audit" ]; then audit=null
elif [ "$db" = postgres ]; then audit=$(timeout 120 dotnet "$server" audit "${dbargs[@]}" | tail -1 || true)
else audit=$(timeout 120 dotnet "$server" audit --data-dir "$dir" | tail -1 || true); fi
lanes=$(grep -h "Database writes\|Database checkpoints" "$dir/server.log" | sed 's/^ *Database writes: //; s/"/'"'"'/g' | head -16 | awk 'BEGIN{ORS=""; print "["} {if (NR>1) print ","; print "\"" $0 "\""} END{print "]"}')
echo "{\"label\":\"$label\",\"database\":\"$db\",\"load\":\"$before\",\"loadAfter\":\"$after\",\"figures\":$figures,\"audit\":${audit:-null},\"lanes\":$lanes}"
