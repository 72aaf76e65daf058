#!/usr/bin/env bash
# Desktop benchmark: start-up time to the home screen, then CPU cores and frames there, capped and uncapped.
# Runs the Release build under Xvfb (Mesa's software renderer); each figure is printed as it is measured.
#   bash tools/desktop-bench.sh [pairs] [starts]
# pairs: capped/uncapped pairs run side by side (default 2); starts: single starts one after another, each timed
# alone to the home screen (default 5).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-2}
starts=${2:-5}
dotnet build src/Brakmar.Desktop -c Release -v q -nologo >/dev/null
dll=src/Brakmar.Desktop/bin/Release/net10.0/Brakmar.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
x() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }

spread() {
  grep -ho 'ready [0-9.]* s after' "$@" | awk '{print $2}' | sort -n \
    | awk '{v[NR]=$1} END {if (NR) printf "min %.2f s, median %.2f s, max %.2f s over %d starts\n", v[1], (v[int((NR+1)/2)]+v[int(NR/2)+1])/2, v[NR], NR}'
}
if [ "$runs" -gt 0 ]; then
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
  # Where the cores go: CPU time of each of the program's threads (from /proc) between seconds 9 and 19 of one
  # capped run, summed by thread name (Mesa's rasterizer threads are "llvmpipe-N"; "main" draws the frames).
  threads() {
    local pid; pid=$(pgrep -n -f -- "--data-dir $1 ") || return 0
    for t in /proc/"$pid"/task/*; do
      local name stat; name=$(tr ' ' _ < "$t/comm" 2>/dev/null) || continue; stat=$(cat "$t/stat" 2>/dev/null) || continue
      [ "${t##*/}" = "$pid" ] && name=main
      set -- ${stat##*) }; echo "${t##*/} $(( ${12} + ${13} )) $name"
    done
  }
  echo "== where the cores go at the home screen, capped (seconds 9 to 19)"
  x dotnet "$dll" --data-dir "$work/threads" --exit-after 22 --fps > "$work/threads.txt" 2>/dev/null &
  sleep 9; threads "$work/threads" | sort > "$work/threads.a"; sleep 10; threads "$work/threads" | sort > "$work/threads.b"
  wait
  join "$work/threads.a" "$work/threads.b" | awk -v hz="$(getconf CLK_TCK)" '{n=$3; sub(/[-_]?[0-9]+$/, "", n); c[n]+=($4-$2)/hz/10; k[n]++}
    END {for (n in c) if (c[n] >= 0.005) printf "  %-16s %2d threads  %.2f cores\n", n, k[n], c[n]}' | sort -k4 -nr
  grep -E '^home screen' "$work/threads.txt" | sed 's/^/  /'

  # The spread of the start-up time over every run above, capped and uncapped alike (two programs starting at once).
  echo "home screen ready after, two at a time: $(spread "$work"/*-capped.out "$work"/*-uncapped.out)"
fi

# Then starts one at a time, as a player starts the game.
if [ "$starts" -gt 0 ]; then
  echo "== $starts starts one after another, fresh data directory each (load average $(cut -d' ' -f1-3 /proc/loadavg))"
  for r in $(seq "$starts"); do
    x dotnet "$dll" --data-dir "$work/start-$r" --exit-after 4 --fps > "$work/start-$r.txt" 2>/dev/null
  done
  echo "home screen ready after, one at a time: $(spread "$work"/start-*.txt) (load average $(cut -d' ' -f1-3 /proc/loadavg))"
fi
