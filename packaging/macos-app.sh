#!/usr/bin/env bash
# Builds dist/mosswick-VERSION-macos-ARCH.zip holding "Mosswick Cubes.app" (ARCH: arm64, the default,
# or x64). Built here; it runs on macOS only, and is not signed.
. "$(dirname "$0")/common.sh"
arch=${1:-arm64}
case "$arch" in arm64|x64) ;; *) echo "usage: packaging/macos-app.sh [arm64|x64]" >&2; exit 2 ;; esac
bundle="$scratch/Mosswick Cubes.app"
publish src/App "osx-$arch" "$bundle/Contents/MacOS"
publish src/App linux-x64 "$scratch/host"
export_icons "$scratch/host" "$scratch/icons"
install -Dm644 "$scratch/icons/mosswick.icns" "$bundle/Contents/Resources/mosswick.icns"
cat > "$bundle/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Mosswick Cubes</string>
  <key>CFBundleDisplayName</key><string>Mosswick Cubes</string>
  <key>CFBundleIdentifier</key><string>$app_id</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>mosswick</string>
  <key>CFBundleIconFile</key><string>mosswick.icns</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
out=$dist/mosswick-$version-macos-$arch.zip
python3 packaging/zipdir.py "$out" "$scratch" "Mosswick Cubes.app"
echo "$out"
