#!/usr/bin/env bash
# Composes docs/screens-sheet.png from the running game: each screen is a screenshot of the desktop build under Xvfb,
# shown at its real size side by side. Needs xvfb-run and ImageMagick. Usage: tools/screens/sheet.sh [OUT.png]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$root/docs/screens-sheet.png}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build -v q "$root/src/Brakmar.Desktop" >/dev/null
shots=("home::" "menu:--show-popup:MENU" "purchase:--show-popup:PURCHASE_SUCCEED" "connection:--show-popup:CONNECTION_LOST" "nofunds:--show-popup:NOT_FUNDS" "daily:--show-popup:DAILY")
pids=()
for s in "${shots[@]}"; do
  IFS=: read -r name opt val <<<"$s"
  extra=(); [ -n "$opt" ] && extra=("$opt" "$val")
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --no-build --project "$root/src/Brakmar.Desktop" -- \
    --data-dir "$work/data-$name" --environment dev --screenshot "$work/$name.png" --after 9 "${extra[@]}" >"$work/$name.log" 2>&1 &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p" || true; done
files=()
for s in "${shots[@]}"; do n="${s%%:*}"; [ -f "$work/$n.png" ] && files+=("$work/$n.png"); done
montage "${files[@]}" -tile 3x -geometry +12+12 -background '#10101c' "$out"
echo "wrote $out (${#files[@]} screens)"
