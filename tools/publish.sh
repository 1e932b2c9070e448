#!/usr/bin/env bash
# Makes the builds a player downloads: self-contained (no .NET needed on the player's machine), one archive per
# platform in artifacts/ (kept out of git), each with the game, its generated art and sound, and the licences.
#
#   tools/publish.sh                    all four: linux-x64 win-x64 osx-arm64 osx-x64
#   tools/publish.sh linux-x64          just one (CI does this and starts it)
#
# Linux: Elementa-VERSION-linux-x64.tar.gz   -> Elementa/Elementa (plus elementa.desktop and the icon)
# Windows: Elementa-VERSION-win-x64.zip      -> Elementa/Elementa.exe
# macOS: Elementa-VERSION-osx-*.tar.gz       -> Elementa.app (unsigned: the first start needs right-click, Open)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
out="$root/artifacts"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"

# Windows shows the icon embedded in the .exe (Explorer, the taskbar before the window opens): the compiler needs
# the generated icon before the game is built for Windows, so the art is drawn once ahead for it.
ico=""
for rid in "${rids[@]}"; do
  case "$rid" in win-*)
    if [ -z "$ico" ]; then
      echo "== drawing the icon for the Windows builds"
      dotnet run --project tools/Elementa.AssetGen -c Release -v quiet -- --out "$out/stage/art" --only art >/dev/null
      ico="$out/stage/art/Icons/icon.ico"
      [ -f "$ico" ] || { echo "the art generator wrote no icon.ico" >&2; exit 1; }
    fi;;
  esac
done

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|linux-arm64|win-x64|win-arm64|osx-arm64|osx-x64) ;; *) echo "unknown platform: $rid" >&2; exit 2;; esac
  stage="$out/stage/$rid"
  rm -rf "$stage"
  mkdir -p "$stage"
  app="$stage/Elementa"
  echo "== $rid: publishing"
  # ReadyToRun: the game code comes precompiled, so the first menu frame does not wait for the JIT
  icon=()
  case "$rid" in win-*) icon=(-p:ApplicationIcon="$ico");; esac
  dotnet publish src/Elementa -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false \
    "${icon[@]}" -o "$app" -nologo -v quiet
  [ -f "$app/Content/Generated/atlas.json" ] || { echo "publish for $rid has no generated content" >&2; exit 1; }
  cp README.md "$app/README.md"
  icons="$app/Content/Generated/Icons"
  name="Elementa-$version-$rid"
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  case "$rid" in
    linux-*)
      cp "$icons/icon-256.png" "$app/elementa.png"
      cat > "$app/elementa.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Elementa
Comment=A match-three puzzle game of the four elements
Exec=Elementa
Icon=elementa
Terminal=false
Categories=Game;LogicGame;
DESKTOP
      cat > "$app/install-desktop-entry.sh" <<'INSTALL'
#!/bin/sh
# Adds Elementa to the desktop's application menu for this user (run it from the unpacked folder).
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$HOME/.local/share/applications" "$HOME/.local/share/icons/hicolor/256x256/apps"
cp "$here/elementa.png" "$HOME/.local/share/icons/hicolor/256x256/apps/elementa.png"
sed "s|^Exec=.*|Exec=\"$here/Elementa\"|" "$here/elementa.desktop" > "$HOME/.local/share/applications/elementa.desktop"
echo "Elementa added to the application menu."
INSTALL
      chmod +x "$app/Elementa" "$app/install-desktop-entry.sh"
      tar -C "$stage" -czf "$out/$name.tar.gz" Elementa
      ;;
    win-*)
      (cd "$stage" && zip -qr "$out/$name.zip" Elementa)
      ;;
    osx-*)
      bundle="$stage/Elementa.app/Contents"
      mkdir -p "$bundle/Resources"
      mv "$app" "$bundle/MacOS"
      cp "$bundle/MacOS/Content/Generated/Icons/icon.icns" "$bundle/Resources/Elementa.icns"
      cat > "$bundle/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Elementa</string>
  <key>CFBundleDisplayName</key><string>Elementa</string>
  <key>CFBundleIdentifier</key><string>org.elementa.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleExecutable</key><string>Elementa</string>
  <key>CFBundleIconFile</key><string>Elementa</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.puzzle-games</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
</dict>
</plist>
PLIST
      chmod +x "$bundle/MacOS/Elementa"
      tar -C "$stage" -czf "$out/$name.tar.gz" Elementa.app
      ;;
  esac
  ls -la "$out/$name".* | awk '{printf "%s  %.1f MiB\n", $NF, $5/1048576}'
done
rm -rf "$out/stage"
