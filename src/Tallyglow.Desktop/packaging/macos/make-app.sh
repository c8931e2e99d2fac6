#!/bin/sh
# Makes Tallyglow.app from a macOS publish:
#   dotnet publish src/Tallyglow.Desktop -c Release -r osx-arm64 --self-contained -o publish/osx-arm64
#   sh src/Tallyglow.Desktop/packaging/macos/make-app.sh publish/osx-arm64 publish
# The bundle holds the published files in Contents/MacOS, the icon (Tallyglow.icns, which the publish
# draws with the game's own icon code) in Contents/Resources, and an Info.plist naming them.
#
# Signing (on the Mac; Apple silicon runs only signed programs):
#   - to play it on your own Mac, this script signs it ad hoc when codesign is there
#     (codesign --force --deep --sign - Tallyglow.app);
#   - to hand it to others, sign it with your Developer ID and the hardened runtime, with the
#     entitlements beside this script (.NET's just-in-time compiler needs them; a native build does not),
#     then have Apple notarize it and staple the ticket:
#       codesign --force --deep --options runtime --timestamp \
#         --entitlements src/Tallyglow.Desktop/packaging/macos/Tallyglow.entitlements \
#         --sign "Developer ID Application: YOUR NAME (TEAMID)" publish/Tallyglow.app
#       ditto -c -k --keepParent publish/Tallyglow.app publish/Tallyglow.zip
#       xcrun notarytool submit publish/Tallyglow.zip --keychain-profile YOUR_PROFILE --wait
#       xcrun stapler staple publish/Tallyglow.app
set -eu

if [ $# -lt 1 ] || [ $# -gt 3 ]; then
  echo "usage: make-app.sh PUBLISHED_FOLDER [OUTPUT_FOLDER] [VERSION]" >&2
  exit 2
fi
published=$1
out=${2:-.}
program=Tallyglow.Desktop
if [ ! -f "$published/$program" ]; then
  echo "make-app: no $program in $published: publish for osx-arm64 or osx-x64 first" >&2
  exit 1
fi
if [ ! -f "$published/Tallyglow.icns" ]; then
  echo "make-app: no Tallyglow.icns in $published: it is written by 'dotnet publish' for macOS" >&2
  exit 1
fi
# the version: given, or the one the build recorded
version=${3:-$(sed -n 's/.*"Tallyglow\.Desktop\/\([0-9][0-9.]*\)".*/\1/p' "$published/$program.deps.json" 2>/dev/null | head -n 1)}
if [ -z "$version" ]; then
  echo "make-app: cannot tell the version from $published; give it as the third argument" >&2
  exit 1
fi

app=$out/Tallyglow.app
rm -rf "$app"
mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
(cd "$published" && tar -cf - --exclude='*.pdb' --exclude='*.dbg' --exclude='*.dSYM' --exclude='Tallyglow.icns' .) | (cd "$app/Contents/MacOS" && tar -xf -)
cp "$published/Tallyglow.icns" "$app/Contents/Resources/Tallyglow.icns"
chmod +x "$app/Contents/MacOS/$program"
cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleDisplayName</key><string>Tallyglow</string>
  <key>CFBundleExecutable</key><string>$program</string>
  <key>CFBundleIconFile</key><string>Tallyglow</string>
  <key>CFBundleIdentifier</key><string>io.github.tallyglow.Tallyglow</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundleName</key><string>Tallyglow</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>NSHumanReadableCopyright</key><string>Copyright 2026-2027 The Tallyglow authors. MIT licence.</string>
</dict>
</plist>
PLIST

if command -v codesign >/dev/null 2>&1; then
  codesign --force --deep --sign - "$app"
  echo "made $app (signed ad hoc: fine on this Mac; sign with a Developer ID to hand it on)"
else
  echo "made $app (not signed: sign it on the Mac before it runs there, see the top of this script)"
fi
