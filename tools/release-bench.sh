#!/usr/bin/env bash
# Time to the home screen of the installed game (an unpacked linux-x64 archive, run from its own folder) beside
# `dotnet run` from the checkout, wall clock from the command to the home screen's log line, under Xvfb.
#   bash tools/release-bench.sh [starts]      (default 5 of each, alternated; builds the archive when dist/ has none)
set -euo pipefail
cd "$(dirname "$0")/.."
starts=${1:-5}
ls dist/Brakmar-*-linux-x64.tar.gz >/dev/null 2>&1 || tools/package.sh linux-x64 >/dev/null
archive=$(ls dist/Brakmar-*-linux-x64.tar.gz | head -1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
game=$(ls -d "$work"/Brakmar-*-linux-x64)
dotnet build src/Brakmar.Desktop -v q -nologo >/dev/null
echo "archives: $(for f in dist/Brakmar-*; do printf '%s %s MB; ' "$(basename "$f")" "$(( $(stat -c %s "$f") / 1000000 ))"; done)"
echo "installed: $(du -sm "$game" | cut -f1) MB unpacked"
# Seconds from launching the command to the home screen's log line (a development build logs "CanShowCrossSelling").
home() {
  local data=$1; shift
  local t0; t0=$(date +%s.%N)
  xvfb-run -a -s "-screen 0 1280x1024x24" "$@" --data-dir "$data" --environment dev --exit-after 12 >/dev/null 2>&1 &
  local runner=$!
  until grep -q CanShowCrossSelling "$data/logs/brakmar.log" 2>/dev/null; do sleep 0.02; done
  local t1; t1=$(date +%s.%N)
  wait "$runner" || true
  echo "$t1 - $t0" | bc
}
stats() { sort -n | awk '{v[NR]=$1} END {printf "min %.2f s, median %.2f s, max %.2f s over %d starts\n", v[1], (v[int((NR+1)/2)]+v[int(NR/2)+1])/2, v[NR], NR}'; }
for i in $(seq "$starts"); do
  home "$work/i$i" "$game/Brakmar" >> "$work/installed"
  home "$work/d$i" dotnet run --project src/Brakmar.Desktop -- >> "$work/run"
done
echo "installed game, from its folder: $(stats < "$work/installed")"
echo "dotnet run --project src/Brakmar.Desktop (the README's command, built): $(stats < "$work/run")"
