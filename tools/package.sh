#!/usr/bin/env bash
# Makes the package players install for one system:
#   tools/package.sh linux-x64|win-x64|osx-x64|osx-arm64
# writes dist/shopfloor-VERSION-RID.tar.gz (dist/shopfloor-VERSION-win-x64.zip for Windows): the game published
# self-contained (no .NET needed on the player's machine) with its assets, its font and the font's licence, a
# README for players and, for Linux, a desktop entry with the game's icon.
set -euo pipefail
cd "$(dirname "$0")/.."
rid="${1:-}"
case "$rid" in
  linux-x64|win-x64|osx-x64|osx-arm64) ;;
  *) echo "usage: tools/package.sh linux-x64|win-x64|osx-x64|osx-arm64" >&2; exit 2 ;;
esac
project=src/Shopfloor.Desktop/Shopfloor.Desktop.csproj
version="$(dotnet msbuild "$project" -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "package.sh: the project's version could not be read" >&2; exit 1; }
name="shopfloor-$version-$rid"
stage="dist/stage/$name"
rm -rf "$stage"
mkdir -p "$stage"
echo "publishing $name ..."
dotnet publish "$project" -c Release -r "$rid" --self-contained -o "$stage" -nologo -v quiet \
  --artifacts-path "dist/build/$rid" -p:DebugType=None -p:DebugSymbols=false
# (built under dist/build/RID, apart from the working tree's own bin/ and obj/)
# what the game cannot start without, and what the font's licence asks for
for f in assets/scenes/LoadingScreen.json assets/fonts/Comfortaa-Regular.ttf assets/fonts/Comfortaa-Bold.ttf \
         assets/fonts/Comfortaa-LICENSE.txt assets/icon/shopfloor.png; do
  [ -f "$stage/$f" ] || { echo "package.sh: $f is missing from the published game" >&2; exit 1; }
done
sed "s/@VERSION@/$version/g" tools/packaging/README-players.txt > "$stage/README.txt"
case "$rid" in
  linux-*)
    cp tools/packaging/shopfloor.desktop "$stage/shopfloor.desktop"
    cp assets/icon/shopfloor.png "$stage/shopfloor.png"
    cp tools/packaging/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
    chmod +x "$stage/Shopfloor" "$stage/install-desktop-entry.sh"
    ;;
  osx-*)
    chmod +x "$stage/Shopfloor"
    ;;
esac
mkdir -p dist
case "$rid" in
  win-*)
    out="dist/$name.zip"
    rm -f "$out"
    (cd dist/stage && zip -qr9 "../$name.zip" "$name")
    ;;
  *)
    out="dist/$name.tar.gz"
    tar -czf "$out" -C dist/stage "$name"
    ;;
esac
rm -rf "$stage"
rmdir dist/stage 2>/dev/null || true
echo "$out"
