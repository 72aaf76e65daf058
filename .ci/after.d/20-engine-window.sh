#!/usr/bin/env bash
# Window smoke test: run the desktop program under Xvfb, save a screenshot after 2 s of game time, check it, and check
# that the mouse callback was installed (no fallback warning); then open a (null) sound device.
set -euo pipefail
cd "$(dirname "$0")/../.."
if ! command -v xvfb-run >/dev/null; then echo "xvfb-run missing: window smoke test cannot run"; exit 1; fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
shot="$out/window.png"
timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet run --project src/Brakmar.Desktop -- --data-dir "$out/data" --screenshot "$shot" --after 2 --fps 2>&1 \
  | grep -v '^ALSA lib' | tee "$out/window.log" || true
[ -s "$shot" ] || { echo "FAIL: no screenshot written"; exit 1; }
read -r w h sd < <(identify -format '%w %h %[fx:standard_deviation]\n' "$shot" | head -1)
echo "screenshot: ${w}x${h}, standard deviation ${sd}"
[ "$w" = 540 ] && [ "$h" = 960 ] || { echo "FAIL: expected a 540x960 window, got ${w}x${h}"; exit 1; }
# A blank (one-colour) frame means nothing was drawn.
awk -v s="$sd" 'BEGIN { exit !(s > 0.05) }' || { echo "FAIL: the screenshot is blank"; exit 1; }
echo "window smoke test passed"

# Linux reads every mouse press through a callback found in libraylib's symbol table (src/Brakmar.Engine.Raylib/Linux);
# its fallback, the once-a-frame button state, loses taps, so here it is a failure.
fallback="Mouse buttons are read once a frame"
grep -q "^frames: " "$out/window.log" || { echo "FAIL: the window run printed no frame figures, so its log cannot be checked"; exit 1; }
if grep -q "$fallback" "$out/window.log"; then echo "FAIL: the mouse callback was not installed (\"$fallback...\")"; exit 1; fi
echo "mouse callback installed"

# Sound: these machines have no sound card, so give ALSA a null device and check that the window opens it and runs.
mkdir -p "$out/home"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$out/home/.asoundrc"
dll=$(ls src/Brakmar.Desktop/bin/*/net10.0/Brakmar.Desktop.dll 2>/dev/null | head -1)
[ -n "$dll" ] || { echo "FAIL: desktop program not built"; exit 1; }
log="$out/sound.log"
HOME="$out/home" timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet "$dll" --test-card --data-dir "$out/data2" --exit-after 3 --fps > "$log" 2>&1 || { grep -v '^ALSA lib' "$log" | tail -20; echo "FAIL: run with a sound device failed"; exit 1; }
grep -q 'audio device: open' "$log" || { grep -v '^ALSA lib' "$log" | tail -20; echo "FAIL: the sound device did not open"; exit 1; }
echo "sound device smoke test passed"
