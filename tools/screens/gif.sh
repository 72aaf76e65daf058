#!/usr/bin/env bash
# Records docs/brakmar.gif from real play under Xvfb: the game recording itself (--record) while its developer
# driver presses the buttons a cautious player would, the embedded server dealing rounds the play trap rigs (its
# TRAMPA button stays off the table). Three takes, joined: the bottom game (a line won, a double-or-bonus
# collected, GRAN and MEGA PREMIO), the top game (two lines won, SÚPER PREMIO) and the Map played to its end.
# The takes are joined by ImageMagick and squeezed by gifsicle (frames stored as their changes, a slightly lossy
# encoding), so the README's picture stays near 3 MB. Needs xvfb-run, ImageMagick and gifsicle.
# Usage: tools/screens/gif.sh [OUT.gif]; WINDOW=360x640 records a larger window, FPS=4 fewer frames.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/docs/brakmar.gif}"
for tool in xvfb-run convert identify gifsicle; do
  command -v "$tool" >/dev/null || { echo "gif.sh: $tool missing (apt-get install xvfb xauth imagemagick gifsicle)" >&2; exit 1; }
done
work="$(mktemp -d)"
if [ "${KEEP:-}" = 1 ]; then echo "working in $work"; else trap 'rm -rf "$work"' EXIT; fi
dotnet build -v q "$root/src/Brakmar.Desktop" >/dev/null
fps=${FPS:-5}
window=${WINDOW:-270x480}
take() {
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project "$root/src/Brakmar.Desktop" -- \
    --data-dir "$work/data-$name" --environment dev --Client:PlayTrapButton=false --EmbeddedServer:Rewards:DailyBonus=false \
    --window "$window" --record "$work/$name.gif" --record-fps "$fps" "$@" >"$work/$name.log" 2>&1 || true
  [ -f "$work/$name.gif" ] && echo "  $name: $(grep -o 'Recorded [0-9]* frames' "$work/$name.log")" || { echo "  $name: no recording"; exit 1; }
}
# The driver plays the rounds in order, one rig before each, and stops the recording when they are done.
take bottom --after 0.2 --for 50 --autoplay 4 --trap 1:2,3:2,1:3,1:6 &
take top --after 2.5 --for 14 --autoplay 1 --top --trap 0/14/7 &
take map --after 8 --for 13 --minigame mapMinigame --Client:MinigameAutoplay=true &
wait
convert "$work/bottom.gif" "$work/top.gif" "$work/map.gif" "$work/joined.gif"
gifsicle -O3 --lossy=${LOSSY:-40} --colors 256 "$work/joined.gif" -o "$out" 2>/dev/null
echo "wrote $out ($(identify "$out" | wc -l) frames, $(( $(stat -c %s "$out") / 1024 )) KiB)"
