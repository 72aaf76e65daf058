#!/usr/bin/env bash
# Composes docs/screens-sheet.png from the running game: each screen is a screenshot of the desktop build under Xvfb
# at the window's real size (540 x 960), three to a row, taken from real rounds the embedded server deals (the play
# trap rigs what a round brings; its TRAMPA button stays off the table). Needs xvfb-run, xdotool (the shop is opened
# with its key) and ImageMagick. Runs two games at a time. Usage: tools/screens/sheet.sh [OUT.png]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/docs/screens-sheet.png}"
work="$(mktemp -d)"
# KEEP=1 keeps the screenshots and the games' logs.
if [ "${KEEP:-}" = 1 ]; then echo "working in $work"; else trap 'rm -rf "$work"' EXIT; fi
dotnet build -v q "$root/src/Brakmar.Desktop" >/dev/null
nodaily=--EmbeddedServer:Rewards:DailyBonus=false
self=--Client:MinigameAutoplay=true
# name|when to press (seconds after start, or -)|the key to press|options
shots=(
  "home|-|-|$nodaily --after 9"
  "bottom-win|-|-|--show-table won --trap 1:2"             # plums on the paying row: 8 bets, its line and the meter
  "top-lines|-|-|--top --show-table won --trap 0/14/7"     # two top lines, both held lit after their show
  "gran|-|-|--show-table show --trap 1:3"                  # pears: 12 bets
  "super|-|-|--top --show-table show --trap 0/14/7"        # the two lines: 40 bets
  "mega|-|-|--show-table show --trap 1:6"                  # green diamonds: 50 bets
  "collect|-|-|--show-table collect --trap 3:2"            # double-or-bonus collected, its coins counting into the bank
  "advances|-|-|--show-table feature --trap 14:3"          # three advances waiting for the player
  "paytable|-|-|--show-table paytable"
  "selection|-|-|--minigame selection --after 16"
  "kraken|-|-|--minigame krakenMinigame --after 20"
  "map-end|-|-|--minigame mapMinigame $self --after 19"     # the Map played to its end, its prize counted
  "loot|-|-|--minigame lootMinigame --after 19"
  "shop|8|s|$nodaily --after 13"
  "help|-|-|$nodaily --show-popup HELP --after 10"
)
one() {
  IFS='|' read -r name at key opts <<<"$1"
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    dotnet run --no-build --project "$1/src/Brakmar.Desktop" -- --data-dir "$2/data-$3" --environment dev --Client:PlayTrapButton=false \
      --screenshot "$2/$3.png" $6 &
    game=$!
    if [ "$4" != - ]; then
      sleep "$4"
      win=$(timeout 10 xdotool search --sync --name "^Brakmar$" | head -1)
      [ -n "$win" ] && xdotool key --window "$win" "$5"
    fi
    wait $game' _ "$root" "$work" "$name" "$at" "$key" "$opts" >"$work/$name.log" 2>&1 || true
  [ -f "$work/$name.png" ] && echo "  $name" || echo "  $name: no picture (KEEP=1 keeps its log)"
}
export -f one; export root work
printf '%s\n' "${shots[@]}" | xargs -P 2 -I{} bash -c 'one "$@"' _ {}
files=()
for s in "${shots[@]}"; do n="${s%%|*}"; [ -f "$work/$n.png" ] && files+=("$work/$n.png"); done
montage "${files[@]}" -tile 3x -geometry +12+12 -background '#10101c' "$out"
echo "wrote $out (${#files[@]} screens)"
