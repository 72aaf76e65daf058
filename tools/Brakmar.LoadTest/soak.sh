#!/usr/bin/env bash
# One server at 5,000 plays/s for MINUTES (64 players in back-to-back 120 s driver runs), with the true GC-handle
# count from a heap dump's handle table (dotnet-dump collect, then gchandles -stat) after the first run, at the middle
# and at the end. Writes OUTDIR/soak.log (one driver JSON line per run, the three counts) and OUTDIR/handles-*.txt.
#   tools/Brakmar.LoadTest/soak.sh [minutes] [outdir]      (needs: dotnet tool install -g dotnet-dump)
set -uo pipefail
cd "$(dirname "$0")/../.."
mins=${1:-60}; out=${2:-/tmp/brakmar-soak}
dump=$(command -v dotnet-dump || echo "$HOME/.dotnet/tools/dotnet-dump")
[ -x "$dump" ] || { echo "dotnet-dump not found (dotnet tool install -g dotnet-dump)" >&2; exit 2; }
mkdir -p "$out"
dotnet build -c Release -v q -nologo src/Brakmar.Server >/dev/null && dotnet build -c Release -v q -nologo tools/Brakmar.LoadTest >/dev/null || exit 1
port=$((20000 + RANDOM % 20000)); d=$(mktemp -d /tmp/brakmar-soak-XXXXXX)
dotnet src/Brakmar.Server/bin/Release/net10.0/Brakmar.Server.dll --urls "https://127.0.0.1:$port" --data-dir "$d" \
  --Game:InitialCoins=2000000000 --RateLimits:PerAddressPerSecond=0 --RateLimits:PerPlayerPerSecond=0 \
  --RateLimits:PerDevicePerSecond=0 --Metrics:Prometheus=true "--Management:Urls=https://127.0.0.1:$((port + 1))" --Metrics:AuditInterval=0 >"$out/server.log" 2>&1 &
srv=$!
trap 'kill $srv 2>/dev/null; wait $srv 2>/dev/null; rm -rf "$d"' EXIT
for _ in $(seq 1 120); do grep -q "listening on" "$out/server.log" && break; sleep 0.5; done
handles() { # label
  "$dump" collect -p $srv --type Heap -o "$out/dump-$1" >/dev/null 2>&1
  "$dump" analyze "$out/dump-$1" -c "gchandles -stat" -c exit >"$out/handles-$1.txt" 2>&1
  echo "$(date -u +%H:%M:%S) handles $1: $(grep -E "^Total|Handles:" "$out/handles-$1.txt" | tr -s ' \n' ' ') rss $(ps -o rss= -p $srv) KB" >>"$out/soak.log"
  rm -f "$out/dump-$1"
}
end=$(( $(date +%s) + mins * 60 )); n=0
while [ "$(date +%s)" -lt "$end" ]; do
  n=$((n+1))
  line=$(dotnet tools/Brakmar.LoadTest/bin/Release/net10.0/Brakmar.LoadTest.dll --url "https://127.0.0.1:$port" --data-dir "$d" --management "https://127.0.0.1:$((port + 1))" \
    --metrics --pid $srv --players 64 --seconds 120 --warmup 2 --rate 5000 | tail -1)
  echo "$(date -u +%H:%M:%S) run $n load $(cut -d' ' -f1 /proc/loadavg) $line" >>"$out/soak.log"
  [ $n -eq 1 ] && handles start
  [ $n -eq $(( mins / 4 )) ] && handles middle
done
handles end
echo "$(date -u +%H:%M:%S) done" >>"$out/soak.log"
