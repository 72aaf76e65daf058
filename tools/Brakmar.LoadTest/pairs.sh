#!/usr/bin/env bash
# Variants side by side: ROUNDS rounds, each running every variant once (tools/Brakmar.LoadTest/run.sh), the order
# reversed every other round so that neither always runs first. One JSON line per run.
#   tools/Brakmar.LoadTest/pairs.sh ROUNDS VARIANT... -- RUN_OPTIONS...
# A VARIANT is a label, optionally followed by ':' and run.sh options separated by commas, for example
#   new   old:--server=/path/to/old/Brakmar.Server.dll,--no-audit   spin0:--env=DOTNET_ThreadPool_UnfairSemaphoreSpinLimit=0
# RUN_OPTIONS go to every run (--db, --players, --seconds, --rate, -- server settings).
set -euo pipefail
here=$(dirname "$0")
rounds=${1:?rounds}; shift
variants=()
while [ $# -gt 0 ] && [ "$1" != -- ]; do variants+=("$1"); shift; done
[ $# -gt 0 ] && shift
common=("$@")
one() { # variant
  local label=${1%%:*} opts=() o
  if [[ "$1" == *:* ]]; then
    IFS=, read -r -a parts <<<"${1#*:}"
    for o in "${parts[@]}"; do
      if [[ "$o" == *=* ]]; then opts+=("${o%%=*}" "${o#*=}"); else opts+=("$o"); fi
    done
  fi
  # run.sh's own options first, then the ones for every run (which may end in server settings)
  "$here/run.sh" --label "$label" "${opts[@]}" "${common[@]}"
}
for r in $(seq 1 "$rounds"); do
  order=("${variants[@]}")
  if [ $((r % 2)) -eq 0 ]; then order=(); for ((i=${#variants[@]}-1; i>=0; i--)); do order+=("${variants[$i]}"); done; fi
  for v in "${order[@]}"; do one "$v"; done
done
