#!/usr/bin/env bash
# Release archives of the game, self-contained (no .NET needed to run), into dist/:
#   tools/package.sh                      linux-x64, win-x64, osx-arm64 and osx-x64
#   tools/package.sh linux-x64 win-x64    only those
# Each holds the player's build (no developer recorder), its assets beside the executable, the embedded game
# server and payment service it starts, and what the system needs to show it as an application: a .desktop entry
# and icons with an installer for Linux, the icon inside the .exe for Windows, an .app folder for macOS.
# The version is the v* tag on the checked-out commit, else the Version of Directory.Build.props.
# Needs the .NET SDK, python3 and ImageMagick's convert (the icon sizes).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
for tool in dotnet python3 convert; do
  command -v "$tool" >/dev/null || { echo "package: $tool is needed" >&2; exit 1; }
done

version=$(git describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null | sed 's/^v//' || true)
[ -n "$version" ] || version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[ -n "$version" ] || { echo "package: no version in Directory.Build.props" >&2; exit 1; }

dist="$root/dist"
work="$dist/work"
rm -rf "$work"
mkdir -p "$work/icons"
icon="$root/assets/Sprites/app-icon.png"

# Icons from the game's own painted icon: PNG sizes for Linux, an .ico for Windows, an .icns for macOS (both
# carry PNG images, which the systems read since Windows Vista and OS X 10.7).
for size in 16 24 32 48 64 128 256 512; do
  convert "$icon" -resize "${size}x${size}" "PNG32:$work/icons/brakmar-$size.png"
done
python3 - "$work/icons" <<'PY'
import struct, sys, os
d = sys.argv[1]
png = lambda n: open(os.path.join(d, f"brakmar-{n}.png"), "rb").read()
sizes = [16, 24, 32, 48, 64, 128, 256]
images = [png(n) for n in sizes]
with open(os.path.join(d, "brakmar.ico"), "wb") as f:
    f.write(struct.pack("<HHH", 0, 1, len(sizes)))
    offset = 6 + 16 * len(sizes)
    for n, data in zip(sizes, images):
        f.write(struct.pack("<BBBBHHII", n % 256, n % 256, 0, 0, 1, 32, len(data), offset))
        offset += len(data)
    for data in images:
        f.write(data)
entries = [(b"icp4", png(16)), (b"icp5", png(32)), (b"icp6", png(64)), (b"ic07", png(128)), (b"ic08", png(256)), (b"ic09", png(512))]
body = b"".join(kind + struct.pack(">I", len(data) + 8) + data for kind, data in entries)
with open(os.path.join(d, "brakmar.icns"), "wb") as f:
    f.write(b"icns" + struct.pack(">I", len(body) + 8) + body)
PY

# Writes a zip that keeps the executables' permission bits (macOS and Linux unpack them runnable).
zip_dir() {
  python3 - "$1" "$2" <<'PY'
import os, stat, sys, zipfile
src, out = sys.argv[1], sys.argv[2]
base = os.path.dirname(src)
with zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(src):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(folder, name)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, base))
            info.compress_type = zipfile.ZIP_DEFLATED
            info.external_attr = (stat.S_IMODE(os.stat(path).st_mode) | stat.S_IFREG) << 16
            with open(path, "rb") as f:
                z.writestr(info, f.read())
PY
}

publish() { # rid, output folder, assembly name
  local rid=$1 out=$2
  dotnet publish src/Brakmar.Desktop -c Release -r "$rid" --self-contained -nologo -v q \
    -p:PlayerBuild=true -p:Version="$version" -p:BrakmarIcon="$work/icons/brakmar.ico" \
    -p:DebugType=none -p:DebugSymbols=false -o "$out" >"$work/publish-$rid.log" 2>&1 \
    || { tail -30 "$work/publish-$rid.log"; echo "package: publish for $rid failed" >&2; exit 1; }
  # The server and the payment service run inside the game: their own launchers are not the player's.
  rm -f "$out"/Brakmar.Server "$out"/Brakmar.Server.exe "$out"/Brakmar.PaymentService "$out"/Brakmar.PaymentService.exe \
        "$out"/Brakmar.Server.runtimeconfig.json "$out"/Brakmar.PaymentService.runtimeconfig.json \
        "$out"/Brakmar.Server.deps.json "$out"/Brakmar.PaymentService.deps.json "$out"/*.staticwebassets.*.json
  cp -r "$root/assets" "$out/assets"
  cp "$root/LICENSE" "$root/THIRD-PARTY-NOTICES.md" "$out/"
}

mkdir -p "$dist"
for rid in "${rids[@]}"; do
  name="Brakmar-$version-$rid"
  stage="$work/$rid"
  echo "package: $name"
  case "$rid" in
    linux-*)
      app="$stage/$name"
      publish "$rid" "$app"
      for size in 16 24 32 48 64 128 256 512; do
        mkdir -p "$app/icons/hicolor/${size}x${size}/apps"
        cp "$work/icons/brakmar-$size.png" "$app/icons/hicolor/${size}x${size}/apps/brakmar.png"
      done
      cp tools/packaging/brakmar.desktop tools/packaging/install.sh "$app/"
      chmod +x "$app/install.sh" "$app/Brakmar"
      tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
      echo "  $dist/$name.tar.gz"
      ;;
    win-*)
      app="$stage/$name"
      publish "$rid" "$app"
      zip_dir "$app" "$dist/$name.zip"
      echo "  $dist/$name.zip"
      ;;
    osx-*)
      bundle="$stage/Brakmar.app"
      publish "$rid" "$bundle/Contents/MacOS"
      mkdir -p "$bundle/Contents/Resources"
      cp "$work/icons/brakmar.icns" "$bundle/Contents/Resources/brakmar.icns"
      sed "s/@VERSION@/$version/g" tools/packaging/Info.plist > "$bundle/Contents/Info.plist"
      chmod +x "$bundle/Contents/MacOS/Brakmar"
      zip_dir "$bundle" "$dist/$name.zip"
      echo "  $dist/$name.zip"
      ;;
    *) echo "package: no layout for $rid" >&2; exit 1 ;;
  esac
done
rm -rf "$work"
