#!/bin/sh
# Draws every dialog state at 9:16, 9:19.5 and 3:4 in the fresh-install and a light theme through
# the real renderer: the PNGs go to OUT (default out/gallery), the three contact sheets also to
# docs/gallery/. Needs a display; without one it runs itself under xvfb-run.
set -e
cd "$(dirname "$0")/.."
out="${1:-out/gallery}"
run="dotnet run --project src/Upshot -c Release -- --gallery $out"
if [ -z "$DISPLAY" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x1024x24" $run
else
    $run
fi
mkdir -p docs/gallery
cp "$out"/contact-*.png docs/gallery/
echo "gallery: $out; contact sheets: docs/gallery/"
