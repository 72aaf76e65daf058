#!/usr/bin/env bash
# The tail as the process ages, collectors side by side. For each collector, one server process on a fresh data
# directory: 5,000 plays/s (64 players), a run at full speed (256 players) long enough to pass a million plays, then
# 5,000 plays/s three times more in the same process. Each round runs every collector named, one after the other, and
# the next round takes them in the other order. Prints the driver's JSON line of each run with the load average
# before it; "serverPlays" is every play the server had accepted by then.
#   tools/Brakmar.LoadTest/aging.sh [server] [full-speed seconds] [rounds] [sqlite|postgres CONNECTION]
# Collectors: workstation, workstation-gen0 (the same with a 64 MiB gen0 budget, DOTNET_GCgen0size), server
# (DOTNET_gcServer=1), server-fixed (the same with a heap per core from the start, DOTNET_GCDynamicAdaptationMode=0).
# Builds Release first; nothing else changes between them.
set -euo pipefail
cd "$(dirname "$0")/../.."
collectors=${1:-server}; full=${2:-45}; rounds=${3:-1}; db=${4:-sqlite}; pg=${5:-}
port=$((20000 + RANDOM % 20000))
dotnet build -c Release -v q -nologo src/Brakmar.Server >/dev/null && dotnet build -c Release -v q -nologo tools/Brakmar.LoadTest >/dev/null
extra=(); pgargs=()
[ "$db" = postgres ] && { extra=(--Database:Provider=PostgreSQL "--Database:ConnectionString=$pg"); pgargs=(--pg "$pg"); }
server=""; dir=""
stop() { [ -n "$server" ] && { kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }; [ -n "$dir" ] && rm -rf "$dir"; server=""; dir=""; }
trap stop EXIT
sequence() { # collector round
  local gc=$1 round=$2 env=()
  case "$gc" in
    workstation) env=(DOTNET_gcServer=0) ;;
    workstation-gen0) env=(DOTNET_gcServer=0 DOTNET_GCgen0size=0x4000000) ;;
    server) env=(DOTNET_gcServer=1) ;;
    server-fixed) env=(DOTNET_gcServer=1 DOTNET_GCDynamicAdaptationMode=0) ;;
    *) echo "unknown collector $gc" >&2; exit 2 ;;
  esac
  dir=$(mktemp -d /tmp/brakmar-aging-XXXXXX)
  env "${env[@]}" dotnet src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll --urls "https://127.0.0.1:$port" --data-dir "$dir" \
    --Game:InitialCoins=2000000000 --RateLimits:PerAddressPerSecond=0 --RateLimits:PerPlayerPerSecond=0 \
    --RateLimits:PerDevicePerSecond=0 --Metrics:Prometheus=true "--Management:Urls=https://127.0.0.1:$((port + 1))" --Metrics:AuditInterval=0 "${extra[@]}" >"$dir/server.log" 2>&1 &
  server=$!
  for _ in $(seq 1 120); do grep -q "listening on" "$dir/server.log" && break; sleep 0.5; done
  load() { dotnet tools/Brakmar.LoadTest/bin/Release/net10.0/Brakmar.LoadTest.dll --url "https://127.0.0.1:$port" --data-dir "$dir" --metrics --management "https://127.0.0.1:$((port + 1))" \
    --pid "$server" "${pgargs[@]}" "$@" | tail -1; }
  line() { echo "{\"gc\":\"$gc\",\"round\":$round,\"database\":\"$db\",\"run\":\"$1\",\"load\":\"$(cut -d' ' -f1-3 /proc/loadavg)\",\"figures\":$2}"; }
  line "fresh, 5000/s" "$(load --players 64 --seconds 22 --warmup 2 --rate 5000)"
  line "full speed" "$(load --players 256 --seconds "$full" --warmup 2)"
  line "after full speed, 5000/s" "$(load --players 64 --seconds 22 --warmup 2 --rate 5000)"
  line "again, 5000/s" "$(load --players 64 --seconds 22 --warmup 2 --rate 5000)"
  line "third, 5000/s" "$(load --players 64 --seconds 22 --warmup 2 --rate 5000)"
  stop
}
IFS=, read -r -a list <<<"$collectors"
for r in $(seq 1 "$rounds"); do
  order=("${list[@]}")
  if [ $((r % 2)) -eq 0 ]; then order=(); for ((i=${#list[@]}-1; i>=0; i--)); do order+=("${list[$i]}"); done; fi
  for gc in "${order[@]}"; do sequence "$gc" "$r"; done
done
