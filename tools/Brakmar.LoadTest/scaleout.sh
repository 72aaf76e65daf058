#!/usr/bin/env bash
# N server instances on one PostgreSQL database (a schema of its own), the driver spreading every request round
# robin over them, then the ledger audit. Prints the driver's JSON line and the audit's.
#   tools/Brakmar.LoadTest/scaleout.sh INSTANCES "Host=127.0.0.1;Port=55432;Username=…;Password=…;Database=…" [seconds] [players] [lanes per instance]
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:?instances}; pg=${2:?connection string}; seconds=${3:-15}; players=${4:-256}; lanes=${5:-}
schema="load_$(date +%s)_$RANDOM"
psql "$(echo "$pg" | sed 's/;/ /g; s/Host=/host=/; s/Port=/port=/; s/Username=/user=/; s/Password=/password=/; s/Database=/dbname=/')" -qc "CREATE SCHEMA $schema"
# Each instance keeps its reads within a pool of 24 connections and, unless told, the lanes of all instances near 8
# in all, so that N instances open about as many database connections as one (the server's max_connections is
# shared); with lanes given, each instance has that many (N × (24 + lanes) connections).
cs="$pg;Search Path=$schema;Maximum Pool Size=24"
[ -n "$lanes" ] || lanes=$(( 8 / n > 2 ? 8 / n : 2 ))
dotnet build -c Release -v q -nologo src/Brakmar.Server >/dev/null && dotnet build -c Release -v q -nologo tools/Brakmar.LoadTest >/dev/null
dirs=(); pids=(); urls=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  for d in "${dirs[@]}"; do grep -h "Database writes" "$d/server.log" | sed 's/^ */  /' || true; done
  psql "$(echo "$pg" | sed 's/;/ /g; s/Host=/host=/; s/Port=/port=/; s/Username=/user=/; s/Password=/password=/; s/Database=/dbname=/')" -qc "DROP SCHEMA $schema CASCADE" || true
  for d in "${dirs[@]}"; do rm -rf "$d"; done
}
trap cleanup EXIT
# One management key for every instance, so the driver reads each one's metrics with it.
mkey=$(od -An -N20 -tx1 /dev/urandom | tr -d ' \n'); mgmt=()
for i in $(seq 1 "$n"); do
  d=$(mktemp -d /tmp/brakmar-scale-XXXXXX); dirs+=("$d")
  port=$((20000 + RANDOM % 20000)); urls+=("https://127.0.0.1:$port"); mgmt+=("https://127.0.0.1:$((port + 1))")
  shared=()
  # Every instance serves the first one's certificate and key, as behind one load balancer name.
  [ "$i" -gt 1 ] && shared=("--Https:CertificatePath=${dirs[0]}/server-cert.pem" "--Https:KeyPath=${dirs[0]}/server-key.pem" "--Security:ClientKey=$(cat "${dirs[0]}/client-key.txt")")
  dotnet src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll --urls "https://127.0.0.1:$port" --data-dir "$d" \
    --Database:Provider=PostgreSQL "--Database:ConnectionString=$cs" --Database:WriteLanes=$lanes --Game:InitialCoins=2000000000 \
    --RateLimits:PerAddressPerSecond=0 --RateLimits:PerPlayerPerSecond=0 --RateLimits:PerDevicePerSecond=0 \
    --Metrics:AuditInterval=0 --Metrics:Prometheus=true "--Management:Urls=https://127.0.0.1:$((port + 1))" "--Management:Key=$mkey" --Logging:LogLevel:Brakmar.Server=Debug "${shared[@]}" >"$d/server.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 120); do grep -q "listening on" "$d/server.log" && break; sleep 0.5; done
done
all=$(IFS=,; echo "${urls[*]}")
allpids=$(IFS=,; echo "${pids[*]}")
echo "{\"instances\":$n,\"load\":\"$(cut -d' ' -f1-3 /proc/loadavg)\",\"figures\":$(dotnet tools/Brakmar.LoadTest/bin/Release/net10.0/Brakmar.LoadTest.dll --url "$all" --data-dir "${dirs[0]}" --metrics --management "$(IFS=,; echo "${mgmt[*]}")" --management-key "$mkey" --pid "$allpids" --pg "$cs" --players "$players" --seconds "$seconds" --warmup 2 | tail -1)}"
dotnet src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll audit --Database:Provider=PostgreSQL "--Database:ConnectionString=$cs"
