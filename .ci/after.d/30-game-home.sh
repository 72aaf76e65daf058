#!/usr/bin/env bash
# Game smoke test: a fresh installation under Xvfb starts its embedded server, loads up to the home screen
# and keeps the push id in its file; a second start keeps the same id.
set -euo pipefail
cd "$(dirname "$0")/../.."
if ! command -v xvfb-run >/dev/null; then echo "xvfb-run missing: game smoke test cannot run"; exit 1; fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
run() {
  timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet run --project src/Brakmar.Desktop -- --data-dir "$out/data" --environment dev --screenshot "$1" --after 8 2>&1 \
    | grep -v '^ALSA lib' > "$2" || true
}
run "$out/home.png" "$out/first.log"
grep -q "CanShowCrossSelling" "$out/first.log" || { echo "FAIL: the home screen was not reached"; tail -40 "$out/first.log"; exit 1; }
[ -s "$out/home.png" ] || { echo "FAIL: no screenshot written"; exit 1; }
id_file="$out/data/brakmar.user.id"
[ -s "$id_file" ] || { echo "FAIL: $id_file missing"; exit 1; }
first=$(cat "$id_file")
run "$out/again.png" "$out/second.log"
grep -q "Persisted user id loaded" "$out/second.log" || { echo "FAIL: the second start did not find the id"; exit 1; }
[ "$(cat "$id_file")" = "$first" ] || { echo "FAIL: the player id changed between starts"; exit 1; }
echo "game smoke test passed (player id kept: ${first:0:8}...)"
