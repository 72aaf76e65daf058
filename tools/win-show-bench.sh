#!/usr/bin/env bash
# The window's frame rate during a win show: a top round rigged to a 500-bet line opens MEGA PREMIO (8 s of coins
# over the table), played capped and uncapped side by side, each under its own Xvfb (Mesa's software renderer).
#   bash tools/win-show-bench.sh [pairs] [window]
# pairs: capped/uncapped pairs (default 3); window: WIDTHxHEIGHT (default 540x960).
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-3}
window=${2:-540x960}
dotnet build src/Brakmar.Desktop -c Release -v q -nologo >/dev/null
dll=src/Brakmar.Desktop/bin/Release/net10.0/Brakmar.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for r in $(seq "$pairs"); do
  for mode in capped uncapped; do
    flag=(); [ "$mode" = uncapped ] && flag=(--uncapped)
    xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$dll" --data-dir "$work/$r-$mode" --window "$window" --environment dev \
      --show-table show --top --trap 1:6 --fps --exit-after 24 "${flag[@]}" > "$work/$r-$mode.out" 2>/dev/null &
  done
  wait
  for mode in capped uncapped; do grep -E '^win show' "$work/$r-$mode.out" | sed "s/^/run $r $mode: /" || echo "run $r $mode: no show"; done
  echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
done
