#!/usr/bin/env bash
# Builds the self-contained linux-x64 packages of Cinder Marrow:
#   dist/cinder-marrow-<version>-linux-x64.tar.gz   for install.sh, into ~/.local for the current user
#   dist/cinder-marrow_<version>_amd64.deb          for apt install ./cinder-marrow_<version>_amd64.deb
# each holding the game (one executable, with Raylib's native library and the fonts beside it), the desktop
# entry, the icons (16 to 512 px), the AppStream metainfo and its screenshots, and the licences. The
# tarball's name is the last line printed.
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
# ReadyToRun: the game's code is compiled ahead, so a start runs it at once instead of compiling it first
# (a headless two-minute play-through in about a third of the time; see bench/README.md).
# Trimmed (set in the game's project file): only the code the game reaches is kept (the JSON of every message and file is source-generated and
# the server's handlers are bound at compile time, so nothing is looked up by reflection). A trim warning
# fails this build, as any other warning does.
dotnet publish src/Desktop/CinderMarrow.Desktop.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -p:PublishReadyToRun=true \
  -p:DebugType=none -p:GenerateDocumentationFile=false -p:Version="$version" \
  -o "$out/lib" -v q --nologo

# The icons, drawn by the game's own code at every size the desktops look for.
icon_sizes=(16 22 24 32 48 64 128 256 512)
for px in "${icon_sizes[@]}"; do
  "$out/lib/cinder-marrow" --write-icon "$out/share/icons/hicolor/${px}x${px}/apps/cinder-marrow.png" --icon-size "$px"
done

rm -f "$out/lib/CinderMarrow.Server.runtimeconfig.json" # of the server run alone; the game hosts it in-process
install -D -m 644 packaging/cinder-marrow.desktop "$out/share/applications/cinder-marrow.desktop"
mkdir -p "$out/share/metainfo"
notes="$(tr '\n' ' ' < packaging/release-notes.txt | sed 's/ *$//; s/[&|\\]/\\&/g')"
sed "s/@VERSION@/$version/g; s/@DATE@/$(date -u +%Y-%m-%d)/g; s|@NOTES@|$notes|" packaging/com.quillorn.CinderMarrow.metainfo.xml \
  > "$out/share/metainfo/com.quillorn.CinderMarrow.metainfo.xml"
install -m 755 packaging/install.sh "$out/install.sh"
install -m 644 LICENSE "$out/LICENSE"
cp src/Desktop/Assets/LICENSE-DejaVu.txt "$out/LICENSE-DejaVu.txt"
# The screenshots the metainfo shows (made by packaging/screenshots.sh with the game's own --screenshot).
install -D -m 644 -t "$out/share/cinder-marrow/screenshots" packaging/screenshots/*.png

# ---- the .deb: the same files laid out under /usr, built with dpkg-deb ----------------------------------
build_deb() {
  local root="dist/deb-root" deb="dist/cinder-marrow_${version}_amd64.deb"
  rm -rf "$root" "$deb"
  mkdir -p "$root/DEBIAN" "$root/usr/bin" "$root/usr/lib" "$root/usr/share/doc/cinder-marrow"
  cp -r "$out/lib" "$root/usr/lib/cinder-marrow"
  ln -s ../lib/cinder-marrow/cinder-marrow "$root/usr/bin/cinder-marrow"
  cp -r "$out/share" "$root/usr/"
  # Debian keeps a package's licences in its doc directory.
  cp LICENSE "$root/usr/share/doc/cinder-marrow/copyright"
  { echo; echo "The DejaVu fonts in /usr/lib/cinder-marrow/Assets:"; echo; cat src/Desktop/Assets/LICENSE-DejaVu.txt; } \
    >> "$root/usr/share/doc/cinder-marrow/copyright"
  chmod -R u=rwX,go=rX "$root"
  chmod 755 "$root/usr/lib/cinder-marrow/cinder-marrow"
  local size
  size="$(du -sk --exclude=DEBIAN "$root" | cut -f1)"
  sed "s/@VERSION@/$version/; s/@SIZE@/$size/" packaging/deb/control > "$root/DEBIAN/control"
  install -m 755 packaging/deb/postinst "$root/DEBIAN/postinst"
  install -m 755 packaging/deb/postrm "$root/DEBIAN/postrm"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  rm -rf "$root"
  echo "$deb" >&2
}
if command -v dpkg-deb >/dev/null; then build_deb; else echo "dpkg-deb is not installed: no .deb this time." >&2; fi

tar -C dist -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz"
