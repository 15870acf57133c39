#!/usr/bin/env bash
# Builds the release a player installs: a self-contained linux-x64 build (no .NET needed on the
# player's machine) with a launcher, a desktop entry, the game's icon and install/uninstall scripts,
# packed as artifacts/quillrun-<version>-linux-x64.tar.gz.
# Usage: tools/package.sh [OUTPUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-artifacts}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Quillrun/Quillrun.csproj | head -1)"
name="quillrun-${version}-linux-x64"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
root="$stage/$name"
mkdir -p "$root/lib" "$root/share/applications" "$root/share/icons/hicolor/256x256/apps"

# Publish into its own build folder so the developer's Release build (and a test run using it) is
# never rebuilt for another runtime under its feet.
dotnet publish src/Quillrun/Quillrun.csproj -c Release -r linux-x64 --self-contained \
    -p:DebugType=none -p:SatelliteResourceLanguages=en \
    -p:QuillrunBuildRoot="$stage/build" \
    -o "$root/lib" --nologo -v quiet

# The icon is drawn by the game itself, from its own models.
"$root/lib/Quillrun" --render-icon "$root/share/icons/hicolor/256x256/apps/quillrun.png" >/dev/null
# That run may leave its start-up profile beside the executable; a player's copy makes its own.
rm -f "$root/lib/startup.jitprofile"

cat > "$root/quillrun" <<'EOF'
#!/bin/sh
# Starts Quillrun from the unpacked folder.
here="${0%/*}"
[ "$here" = "$0" ] && here=.
exec "$here/lib/Quillrun" "$@"
EOF
chmod +x "$root/quillrun"

cat > "$root/share/applications/quillrun.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Quillrun
GenericName=Creature-catching walking game
Comment=Walk your streets and catch the Nimbits that live there
Exec=quillrun
Icon=quillrun
Terminal=false
Categories=Game;
Keywords=walk;catch;creatures;map;
EOF

cp tools/package/install.sh tools/package/uninstall.sh "$root/"
chmod +x "$root/install.sh" "$root/uninstall.sh"

tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz"
