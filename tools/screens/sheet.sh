#!/usr/bin/env bash
# Composes docs/screens-sheet.png from the running game: each screen is a screenshot of the desktop build under Xvfb
# at the window's real size (540 x 960), three to a row. Needs xvfb-run, xdotool (the shop is opened with a click)
# and ImageMagick. Runs two games at a time. Usage: tools/screens/sheet.sh [OUT.png]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/docs/screens-sheet.png}"
work="$(mktemp -d)"
# KEEP=1 keeps the screenshots and the games' logs.
if [ "${KEEP:-}" = 1 ]; then echo "working in $work"; else trap 'rm -rf "$work"' EXIT; fi
dotnet build -v q "$root/src/Brakmar.Desktop" >/dev/null
nodaily=--EmbeddedServer:Rewards:DailyBonus=false
# name|when to click (seconds after start, or -)|x,y of the click in the window|options
shots=(
  "home|-|-|$nodaily --after 9"
  "table-idle|-|-|--show-table idle"
  "table-win|-|-|--show-table lines --trap 1:3"
  "top-game|-|-|--show-table top"
  "big-win|-|-|--show-table bigwin"
  "shop|8|105,775|$nodaily --after 13"
  "kraken|-|-|--minigame krakenMinigame --after 20"
  "map|-|-|--minigame mapMinigame --after 12"
  "loot|-|-|--minigame lootMinigame --after 16"
)
one() {
  IFS='|' read -r name at xy opts <<<"$1"
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    dotnet run --no-build --project "$1/src/Brakmar.Desktop" -- --data-dir "$2/data-$3" --environment dev --screenshot "$2/$3.png" $6 &
    game=$!
    if [ "$4" != - ]; then
      sleep "$4"
      win=$(xdotool search --sync --name "^Brakmar$" | head -1)
      xdotool mousemove --window "$win" "${5%,*}" "${5#*,}" click 1
    fi
    wait $game' _ "$root" "$work" "$name" "$at" "$xy" "$opts" >"$work/$name.log" 2>&1 || true
  [ -f "$work/$name.png" ] && echo "  $name" || echo "  $name: no picture (KEEP=1 keeps its log)"
}
export -f one; export root work
printf '%s\n' "${shots[@]}" | xargs -P 2 -I{} bash -c 'one "$@"' _ {}
files=()
for s in "${shots[@]}"; do n="${s%%|*}"; [ -f "$work/$n.png" ] && files+=("$work/$n.png"); done
montage "${files[@]}" -tile 3x -geometry +12+12 -background '#10101c' "$out"
echo "wrote $out (${#files[@]} screens)"
