#!/usr/bin/env bash
# Window smoke test: run the desktop program under Xvfb, save a screenshot after 2 s of game time, check it.
set -euo pipefail
cd "$(dirname "$0")/../.."
if ! command -v xvfb-run >/dev/null; then echo "xvfb-run missing: window smoke test cannot run"; exit 1; fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
shot="$out/window.png"
timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet run --project src/Brakmar.Desktop -- --data-dir "$out/data" --screenshot "$shot" --after 2 --fps 2>&1 \
  | grep -v '^ALSA lib' || true
[ -s "$shot" ] || { echo "FAIL: no screenshot written"; exit 1; }
read -r w h sd < <(identify -format '%w %h %[fx:standard_deviation]\n' "$shot" | head -1)
echo "screenshot: ${w}x${h}, standard deviation ${sd}"
[ "$w" = 540 ] && [ "$h" = 960 ] || { echo "FAIL: expected a 540x960 window, got ${w}x${h}"; exit 1; }
# A blank (one-colour) frame means nothing was drawn.
awk -v s="$sd" 'BEGIN { exit !(s > 0.05) }' || { echo "FAIL: the screenshot is blank"; exit 1; }
echo "window smoke test passed"
