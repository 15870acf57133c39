#!/bin/sh
# Removes what install.sh put in place (same PREFIX). Your save, settings and caches stay where they
# are (~/.local/share/quillrun, ~/.config/quillrun, ~/.cache/quillrun): delete those by hand to start over.
set -eu
prefix="${PREFIX:-$HOME/.local}"
lib="$prefix/lib/quillrun"
bin="$prefix/bin/quillrun"
desktop="$prefix/share/applications/quillrun.desktop"
icon="$prefix/share/icons/hicolor/256x256/apps/quillrun.png"

if [ ! -e "$lib/Quillrun" ] && [ ! -e "$bin" ]; then
    echo "uninstall.sh: Quillrun is not installed under $prefix" >&2
    exit 1
fi

rm -rf "$lib"
rm -f "$bin" "$desktop" "$icon"
if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
fi
echo "Quillrun is uninstalled from $prefix (your save and settings are kept)."
