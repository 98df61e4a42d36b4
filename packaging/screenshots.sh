#!/usr/bin/env bash
# Makes the screenshots the AppStream metainfo shows, with the game's own --screenshot under a virtual
# display; run it again when the look changes and commit the pictures:
#   packaging/screenshots.sh [EXECUTABLE [OUTDIR]]   (default: the packaged build in dist/, packaging/screenshots)
# Each is a fresh first start, offline, with a fixed seed and clock, so the pictures repeat; the three run
# side by side (about 40 s: a windowed run steps in real time).
set -euo pipefail
cd "$(dirname "$0")/.."
exe="${1:-$(ls -d dist/cinder-marrow-*-linux-x64/lib/cinder-marrow | tail -n 1)}"
out="${2:-packaging/screenshots}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
consent=$'20 click Toggle\n20.5 click Toggle (1)\n21 click Yes\n22 click Close Daily\n'
printf '%s' "$consent" > "$work/menu.input"
printf '%s24 click Start Button\n27 down\n27.6 up\n28.1 down\n28.6 up\n29 down\n' "$consent" > "$work/run.input"
shoot() { # name seconds script [more options]
  local name="$1" seconds="$2" script="$3"
  shift 3
  xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" --offline --seed 5 --clock 2026-12-23T08:00:00Z \
    --data-dir "$work/data-$name" --input "$work/$script" --seconds "$seconds" --screenshot "$out/$name.png" "$@" >/dev/null
  echo "screenshot: $out/$name.png"
}
shoot menu 24 menu.input &
sleep 2
shoot menu-landscape 24 menu.input --landscape &
sleep 2
shoot run 29.5 run.input &
wait
