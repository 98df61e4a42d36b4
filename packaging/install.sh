#!/usr/bin/env bash
# Installs Cinder Marrow for the current user:
#   ~/.local/lib/cinder-marrow/     the game
#   ~/.local/bin/cinder-marrow      the command (a link to the game)
#   ~/.local/share/applications/    the desktop entry (menus and launchers)
#   ~/.local/share/icons/hicolor/   the icons, 16 to 512 px
#   ~/.local/share/metainfo/        the AppStream description (software centres)
# Run it from the unpacked tarball; run it again to update. "./install.sh --uninstall" removes it again
# (the game's data in ~/.local/share/cinder-marrow stays). For a system-wide install use the .deb.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
prefix="${PREFIX:-$HOME/.local}"
lib="$prefix/lib/cinder-marrow"
share="${XDG_DATA_HOME:-$prefix/share}"
icon_sizes=(16 22 24 32 48 64 128 256 512)

# Menus and launchers see a new or removed entry and icon at once.
refresh() {
  command -v update-desktop-database >/dev/null && update-desktop-database -q "$share/applications" || true
  command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib"
  rm -f "$prefix/bin/cinder-marrow" "$share/applications/cinder-marrow.desktop" \
    "$share/metainfo/com.quillorn.CinderMarrow.metainfo.xml"
  for px in "${icon_sizes[@]}"; do rm -f "$share/icons/hicolor/${px}x${px}/apps/cinder-marrow.png"; done
  refresh
  echo "Cinder Marrow removed (your data in ${XDG_DATA_HOME:-$HOME/.local/share}/cinder-marrow is kept)."
  exit 0
fi

mkdir -p "$lib" "$prefix/bin" "$share/applications" "$share/metainfo"
rm -rf "$lib"
cp -r "$here/lib" "$lib"
cp "$here/LICENSE" "$here/LICENSE-DejaVu.txt" "$lib/"
chmod 755 "$lib/cinder-marrow"
ln -sf "$lib/cinder-marrow" "$prefix/bin/cinder-marrow"
# The entry names the executable by its full path: ~/.local/bin is not on every desktop's PATH.
sed "s|^Exec=.*|Exec=$lib/cinder-marrow|" "$here/share/applications/cinder-marrow.desktop" > "$share/applications/cinder-marrow.desktop"
for px in "${icon_sizes[@]}"; do
  install -D -m 644 "$here/share/icons/hicolor/${px}x${px}/apps/cinder-marrow.png" "$share/icons/hicolor/${px}x${px}/apps/cinder-marrow.png"
done
cp "$here/share/metainfo/com.quillorn.CinderMarrow.metainfo.xml" "$share/metainfo/"
refresh

echo "Cinder Marrow installed: $prefix/bin/cinder-marrow (and in your desktop's menu)."
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "Note: $prefix/bin is not on your PATH." ;; esac
