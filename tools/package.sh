#!/usr/bin/env bash
# Makes the package players install for one system:
#   tools/package.sh linux-x64|win-x64|osx-x64|osx-arm64
# writes dist/shopfloor-VERSION-RID.tar.gz (dist/shopfloor-VERSION-win-x64.zip for Windows): the game published
# self-contained as one executable (no .NET needed on the player's machine; the runtime and the native libraries
# are inside it), its assets folder, a README for players and a folder of licences; for Linux a desktop entry and
# its installer, for macOS all of it but the README and the licences inside Shopfloor.app.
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
out_dir="dist/build/$rid/out"
rm -rf "$stage" "$out_dir"
mkdir -p "$stage"
echo "publishing $name ..."
# (built under dist/build/RID, apart from the working tree's own bin/ and obj/; the project makes a single file
# for a system's publish)
dotnet publish "$project" -c Release -r "$rid" --self-contained -o "$out_dir" -nologo -v quiet \
  --artifacts-path "dist/build/$rid" -p:DebugType=None -p:DebugSymbols=false
exe=Shopfloor
case "$rid" in win-*) exe=Shopfloor.exe ;; esac
# what the game cannot start without, and what the font's licence asks for
for f in "$exe" assets/scenes/LoadingScreen.json assets/fonts/Comfortaa-Regular.ttf assets/fonts/Comfortaa-Bold.ttf \
         assets/fonts/Comfortaa-LICENSE.txt assets/icon/shopfloor.png; do
  [ -f "$out_dir/$f" ] || { echo "package.sh: $f is missing from the published game" >&2; exit 1; }
done
# the player opens a tidy folder: anything the publish left besides the executable and the assets is a fault
extra="$(cd "$out_dir" && ls -A | grep -vxF -e "$exe" -e assets || true)"
[ -z "$extra" ] || { echo "package.sh: the publish left more than the executable and the assets:" $extra >&2; exit 1; }

sed "s/@VERSION@/$version/g" tools/packaging/README-players.txt > "$stage/README.txt"
mkdir -p "$stage/licences"
cp tools/packaging/THIRD-PARTY.txt "$stage/licences/THIRD-PARTY.txt"
cp assets/fonts/Comfortaa-LICENSE.txt "$stage/licences/Comfortaa-LICENSE.txt"
# the .NET runtime inside the executable: its licence and notices, from the runtime pack the publish used
packs="$(dotnet msbuild "$project" -getProperty:NuGetPackageRoot -nologo | tr -d '[:space:]')"
runtime_version="$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion -nologo | tr -d '[:space:]')"
runtime_pack="${packs%/}/microsoft.netcore.app.runtime.$rid/$runtime_version"
for f in LICENSE.TXT THIRD-PARTY-NOTICES.TXT; do
  [ -f "$runtime_pack/$f" ] || { echo "package.sh: the runtime's $f was not found in $runtime_pack" >&2; exit 1; }
done
cp "$runtime_pack/LICENSE.TXT" "$stage/licences/dotnet-LICENSE.txt"
cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$stage/licences/dotnet-THIRD-PARTY-NOTICES.txt"

case "$rid" in
  linux-*)
    mv "$out_dir/$exe" "$out_dir/assets" "$stage/"
    cp tools/packaging/shopfloor.desktop "$stage/shopfloor.desktop"
    cp tools/packaging/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
    chmod +x "$stage/$exe" "$stage/install-desktop-entry.sh"
    ;;
  win-*)
    mv "$out_dir/$exe" "$out_dir/assets" "$stage/"
    ;;
  osx-*)
    # the app bundle: Finder starts Contents/MacOS/Shopfloor and shows Contents/Resources/shopfloor.icns;
    # the game looks for its assets in Contents/Resources
    app="$stage/Shopfloor.app/Contents"
    mkdir -p "$app/MacOS" "$app/Resources"
    sed "s/@VERSION@/$version/g" tools/packaging/Info.plist > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    mv "$out_dir/$exe" "$app/MacOS/$exe"
    mv "$out_dir/assets" "$app/Resources/assets"
    cp tools/packaging/shopfloor.icns "$app/Resources/shopfloor.icns"
    chmod +x "$app/MacOS/$exe"
    ;;
esac
rm -rf "$out_dir"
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
