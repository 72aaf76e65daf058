#!/usr/bin/env bash
# Release archive smoke test: build the linux-x64 archive, unpack it outside the checkout, and with no .NET on
# the PATH start it under Xvfb to the home screen (screenshot checked), play three rounds, and quit on SIGTERM.
set -euo pipefail
cd "$(dirname "$0")/../.."
for tool in xvfb-run identify python3; do command -v "$tool" >/dev/null || { echo "$tool missing: archive smoke test cannot run"; exit 1; }; done
tools/package.sh linux-x64
archive=$(ls dist/Brakmar-*-linux-x64.tar.gz | head -1)
echo "archive: $archive ($(du -h "$archive" | cut -f1))"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
tar -C "$out" -xzf "$archive"
game=$(ls -d "$out"/Brakmar-*-linux-x64)
[ -x "$game/Brakmar" ] && [ -d "$game/assets/Sprites" ] && [ -f "$game/brakmar.desktop" ] && [ -f "$game/icons/hicolor/256x256/apps/brakmar.png" ] \
  || { echo "FAIL: the archive lacks the program, its assets, the .desktop entry or the icons"; exit 1; }
! ls "$game" | grep -qi imagesharp || { echo "FAIL: the player's build carries the recorder's imaging library"; exit 1; }
# No SDK: a PATH of the system's own folders only, and a home of its own.
run() { env -i HOME="$out/home" PATH=/usr/bin:/bin LANG=C.UTF-8 timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" "$game/Brakmar" "$@"; }
( cd /; run --version ) | grep -q "^Brakmar " || { echo "FAIL: --version"; exit 1; }
( cd /; run --data-dir "$out/data" --screenshot "$out/home.png" --after 8 --EmbeddedServer:Rewards:DailyBonus=false ) 2>&1 | grep -v '^ALSA lib' || true
read -r w h sd < <(identify -format '%w %h %[fx:standard_deviation]\n' "$out/home.png" | head -1)
echo "home screen: ${w}x${h}, standard deviation $sd"
awk -v s="$sd" 'BEGIN { exit !(s > 0.05) }' || { echo "FAIL: the home screen is blank"; exit 1; }
( cd /; run --data-dir "$out/data" --autoplay 3 --EmbeddedServer:Rewards:DailyBonus=false ) > "$out/autoplay.log" 2>&1 \
  || { tail -20 "$out/autoplay.log"; echo "FAIL: three rounds were not played"; exit 1; }
grep -q '"match":true' "$out/autoplay.log" || { tail -20 "$out/autoplay.log"; echo "FAIL: the client and the server disagree"; exit 1; }
# SIGTERM ends it like closing the window (143 = 128 + 15).
( cd /; env -i HOME="$out/home" PATH=/usr/bin:/bin LANG=C.UTF-8 xvfb-run -a -s "-screen 0 1280x1024x24" "$game/Brakmar" --data-dir "$out/data" ) \
  > "$out/term.log" 2>&1 &
runner=$!
pid=""
for _ in $(seq 60); do pid=$(pgrep -f "^$game/Brakmar --data-dir" | head -1 || true); [ -n "$pid" ] && break; sleep 1; done
[ -n "$pid" ] || { echo "FAIL: the game did not start"; exit 1; }
sleep 8
kill -TERM "$pid"
code=0; wait "$runner" || code=$?
[ "$code" = 143 ] || { tail -20 "$out/term.log"; echo "FAIL: SIGTERM gave exit code $code, not 143"; exit 1; }
echo "release archive smoke test passed ($(du -h "$archive" | cut -f1))"
