#!/usr/bin/env bash
# Desktop benchmark: start-up time to the home screen, then CPU cores and frames there, capped and uncapped.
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

# Capped and uncapped run at the same time, each on its own virtual screen, so both meet the same load on a
# shared machine; their lines are printed when both have ended.
echo "== the home screen, capped and uncapped side by side, 20 s: when it was ready, then cores and frames"
for r in $(seq "$runs"); do
  for mode in capped uncapped; do
    flag=(); [ "$mode" = uncapped ] && flag=(--uncapped)
    x dotnet "$dll" --data-dir "$work/$r-$mode" --exit-after 20 --fps "${flag[@]}" > "$work/$r-$mode.out" 2>/dev/null &
  done
  wait
  for mode in capped uncapped; do grep -E '^(home screen|frames:)' "$work/$r-$mode.out" | sed "s/^/run $r $mode: /"; done
  echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
done
# The spread of the start-up time over every run above, capped and uncapped alike.
grep -ho 'ready [0-9.]* s after' "$work"/*.out | awk '{print $2}' | sort -n \
  | awk '{v[NR]=$1} END {if (NR) printf "home screen ready after: min %.2f s, median %.2f s, max %.2f s over %d starts\n", v[1], v[int((NR+1)/2)], v[NR], NR}'
