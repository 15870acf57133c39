#!/bin/sh
# Installs Quillrun for this user: the game under ~/.local/lib/quillrun, the `quillrun` command in
# ~/.local/bin, the menu entry and the icon under ~/.local/share. PREFIX=DIR installs under DIR instead.
# Run it from the unpacked release folder; uninstall.sh takes everything away again.
set -eu
src="${0%/*}"
[ "$src" = "$0" ] && src=.
src="$(cd "$src" && pwd)"
prefix="${PREFIX:-$HOME/.local}"

if [ ! -x "$src/lib/Quillrun" ]; then
    echo "install.sh: run me from the unpacked Quillrun folder (lib/Quillrun is missing)" >&2
    exit 1
fi

lib="$prefix/lib/quillrun"
bin="$prefix/bin/quillrun"
desktop="$prefix/share/applications/quillrun.desktop"
icon="$prefix/share/icons/hicolor/256x256/apps/quillrun.png"

mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/icons/hicolor/256x256/apps"
# A new copy replaces an old one whole, so no file of an older version is left behind.
rm -rf "$lib.new"
cp -R "$src/lib" "$lib.new"
rm -rf "$lib"
mv "$lib.new" "$lib"

cat > "$bin" <<EOF
#!/bin/sh
exec "$lib/Quillrun" "\$@"
EOF
chmod +x "$bin"

# The menu entry names the command by its full path: a launcher's PATH often lacks ~/.local/bin.
sed "s|^Exec=quillrun|Exec=\"$bin\"|" "$src/share/applications/quillrun.desktop" > "$desktop"
cp "$src/share/icons/hicolor/256x256/apps/quillrun.png" "$icon"

if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
fi

echo "Quillrun is installed: run 'quillrun' ($bin) or pick it from your desktop's menu."
case ":${PATH:-}:" in
    *":$prefix/bin:"*) ;;
    *) echo "($prefix/bin is not on your PATH; the menu entry works all the same.)" ;;
esac
