#!/usr/bin/env bash
# The tail as the process ages, on one server process: 5,000 plays/s on a fresh data directory, a run at full speed
# (256 players), then 5,000 plays/s again in the same process. Prints the driver's JSON line of each run.
#   tools/Brakmar.LoadTest/aging.sh [workstation|server] [full-speed seconds] [sqlite|postgres CONNECTION]
# Builds Release first; the server's collector is chosen with DOTNET_gcServer, nothing else changes.
set -euo pipefail
cd "$(dirname "$0")/../.."
gc=${1:-workstation}; full=${2:-30}; db=${3:-sqlite}; pg=${4:-}
dir=$(mktemp -d /tmp/brakmar-aging-XXXXXX)
port=$((20000 + RANDOM % 20000))
dotnet build -c Release -v q -nologo src/Brakmar.Server >/dev/null && dotnet build -c Release -v q -nologo tools/Brakmar.LoadTest >/dev/null
extra=()
[ "$db" = postgres ] && extra=(--Database:Provider=PostgreSQL "--Database:ConnectionString=$pg")
export DOTNET_gcServer=$([ "$gc" = server ] && echo 1 || echo 0)
dotnet src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll --urls "https://127.0.0.1:$port" --data-dir "$dir" \
  --Game:InitialCoins=2000000000 --RateLimits:PerAddressPerSecond=0 --RateLimits:PerPlayerPerSecond=0 \
  --RateLimits:PerDevicePerSecond=0 --Metrics:Prometheus=true --Metrics:AuditInterval=0 "${extra[@]}" >"$dir/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$dir"' EXIT
for _ in $(seq 1 120); do grep -q "listening on" "$dir/server.log" && break; sleep 0.5; done
unset DOTNET_gcServer
load() { dotnet tools/Brakmar.LoadTest/bin/Release/net10.0/Brakmar.LoadTest.dll --url "https://127.0.0.1:$port" --data-dir "$dir" --metrics "$@" | tail -1; }
echo "{\"gc\":\"$gc\",\"database\":\"$db\",\"run\":\"fresh, 5000/s\",\"figures\":$(load --players 64 --seconds 17 --warmup 2 --rate 5000)}"
echo "{\"gc\":\"$gc\",\"database\":\"$db\",\"run\":\"full speed\",\"figures\":$(load --players 256 --seconds "$full" --warmup 2)}"
echo "{\"gc\":\"$gc\",\"database\":\"$db\",\"run\":\"after full speed, 5000/s\",\"figures\":$(load --players 64 --seconds 17 --warmup 2 --rate 5000)}"
echo "{\"gc\":\"$gc\",\"database\":\"$db\",\"run\":\"again, 5000/s\",\"figures\":$(load --players 64 --seconds 17 --warmup 2 --rate 5000)}"
