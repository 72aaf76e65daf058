#!/usr/bin/env bash
# Format drift: the code's whitespace must be as `dotnet format` leaves it under .editorconfig. It reads the files
# alone (no project load, no build): about 4 s.
set -euo pipefail
cd "$(dirname "$0")/../.."
if ! dotnet format whitespace --folder . --verify-no-changes -v q; then
  echo "FAIL: the code is not formatted as .editorconfig says: run 'dotnet format Brakmar.sln' and commit the result"
  exit 1
fi
echo "format check passed"
