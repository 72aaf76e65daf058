#!/usr/bin/env bash
# Desktop benchmark: frames capped and uncapped, CPU cores idle at the home screen, start-up time.
# Runs the Release build under Xvfb (Mesa's software renderer); each figure is printed as it is measured.
#   bash tools/desktop-bench.sh [runs]     (runs: how many times each measurement repeats, default 2)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-2}
dotnet build src/Brakmar.Desktop -c Release -v q -nologo >/dev/null
dll=src/Brakmar.Desktop/bin/Release/net10.0/Brakmar.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
x() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
tick=$(getconf CLK_TCK)

# CPU seconds (user + system, all threads) of a process.
cpu() { awk -v t="$tick" '{ print ($14 + $15) / t }' "/proc/$1/stat"; }

# The game's own process under xvfb-run.
game_pid() { for i in $(seq 50); do p=$(pgrep -P "$1" -x dotnet || true); [ -n "$p" ] && { echo "$p"; return; }; sleep 0.1; done; }

echo "== frames at the home screen, 10 s each, capped and uncapped one after the other"
for r in $(seq "$runs"); do
  for mode in capped uncapped; do
    flag=(); [ "$mode" = uncapped ] && flag=(--uncapped)
    line=$(x dotnet "$dll" --data-dir "$work/fps-$r-$mode" --exit-after 14 --fps "${flag[@]}" 2>/dev/null | grep '^frames:')
    echo "$mode: $line"
  done
done

echo "== CPU cores busy idle at the home screen (seconds 8 to 18 of the run)"
for r in $(seq "$runs"); do
  for mode in capped uncapped; do
    flag=(); [ "$mode" = uncapped ] && flag=(--uncapped)
    x dotnet "$dll" --data-dir "$work/cpu-$r-$mode" --exit-after 20 "${flag[@]}" >/dev/null 2>&1 &
    runner=$!
    sleep 0.5
    pid=$(pgrep -P "$runner" -x dotnet || game_pid "$(pgrep -P "$runner" | head -1)")
    sleep 7.5
    a=$(cpu "$pid"); sleep 10; b=$(cpu "$pid")
    wait "$runner" || true
    echo "$mode: $(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.2f cores", (b - a) / 10 }')"
  done
done

echo "== start-up: process start to \"CanShowCrossSelling\" (fresh data directory each run)"
for r in $(seq "$runs"); do
  start=$(date +%s.%N)
  x dotnet "$dll" --data-dir "$work/start-$r" --environment dev --exit-after 8 2>/dev/null | while IFS= read -r l; do
    case "$l" in *CanShowCrossSelling*) echo "run $r: $(awk -v s="$start" -v n="$(date +%s.%N)" 'BEGIN { printf "%.2f s", n - s }')";; esac
  done
done
