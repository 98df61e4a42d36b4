#!/usr/bin/env bash
# Builds the self-contained linux-x64 package of Cinder Marrow:
#   dist/cinder-marrow-<version>-linux-x64.tar.gz
# holding the game (one executable, with Raylib's native library and the fonts beside it), the desktop
# entry, the icon, the AppStream metainfo and install.sh, which installs it for the current user in ~/.local.
#
#   packaging/build.sh [version]        (default: 0.1.0, or $CM_VERSION)
#
# Needs the .NET 10 SDK; the machine that runs the package needs no .NET at all.
set -euo pipefail
cd "$(dirname "$0")/.."

version="${1:-${CM_VERSION:-0.1.0}}"
name="cinder-marrow-$version-linux-x64"
out="dist/$name"
rm -rf "$out" "dist/$name.tar.gz"
mkdir -p "$out"

# Single file: the managed code and the .NET runtime in one executable. Raylib's libraylib.so stays beside it
# (IncludeNativeLibrariesForSelfExtract would unpack it into a cache directory on every first start).
# Not trimmed: the settings are bound by reflection (Microsoft.Extensions.Configuration.Binder), the prefs
# and the web server's JSON go through reflection-based System.Text.Json, and the embedded ASP.NET Core
# server's minimal APIs are not trim-safe; a trimmed build would fail at run time, not at build time.
dotnet publish src/Desktop/CinderMarrow.Desktop.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -p:PublishTrimmed=false \
  -p:DebugType=none -p:GenerateDocumentationFile=false -p:Version="$version" \
  -o "$out/lib" -v q --nologo

# The icon, drawn by the game's own code.
"$out/lib/cinder-marrow" --write-icon "$out/share/icons/hicolor/256x256/apps/cinder-marrow.png"

rm -f "$out/lib/CinderMarrow.Server.runtimeconfig.json" # of the server run alone; the game hosts it in-process
install -D -m 644 packaging/cinder-marrow.desktop "$out/share/applications/cinder-marrow.desktop"
mkdir -p "$out/share/metainfo"
sed "s/@VERSION@/$version/g; s/@DATE@/$(date -u +%Y-%m-%d)/g" packaging/com.quillorn.CinderMarrow.metainfo.xml \
  > "$out/share/metainfo/com.quillorn.CinderMarrow.metainfo.xml"
install -m 755 packaging/install.sh "$out/install.sh"
cp src/Desktop/Assets/LICENSE-DejaVu.txt "$out/LICENSE-DejaVu.txt"

tar -C dist -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz"
