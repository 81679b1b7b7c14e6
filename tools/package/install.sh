#!/usr/bin/env bash
# Installs Little Trains for this user (or under PREFIX): the game, its launcher entry, icon and metainfo.
#
#   ./install.sh                 into ~/.local (no root needed); the game appears in the desktop's menu
#   ./install.sh /usr/local      for everyone (run as root)
#   ./install.sh --uninstall [PREFIX]
set -euo pipefail
cd "$(dirname "$0")"
app_id="example.littletrains.LittleTrains"
uninstall=0
if [ "${1:-}" = "--uninstall" ]; then uninstall=1; shift; fi
prefix="${1:-$HOME/.local}"
game="$prefix/lib/little-trains"
share="$prefix/share"

if [ $uninstall = 1 ]; then
  rm -rf "$game"
  rm -f "$prefix/bin/little-trains" "$share/applications/$app_id.desktop" "$share/metainfo/$app_id.metainfo.xml"
  find "$share/icons/hicolor" -name "$app_id.*" -delete 2>/dev/null || true
  echo "Little Trains was removed from $prefix (its settings stay in your data folder)."
  exit 0
fi

mkdir -p "$game" "$prefix/bin" "$share"
rm -rf "$game"
cp -R game "$game"
ln -sfn "$game/LittleTrains" "$prefix/bin/little-trains"
cp -R share/icons share/metainfo "$share/"
mkdir -p "$share/applications"
# The launcher starts the game by its full path, so it works whether or not PREFIX/bin is on the PATH.
sed "s|^Exec=little-trains$|Exec=\"$game/LittleTrains\"|" "share/applications/$app_id.desktop" > "$share/applications/$app_id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" || true
echo "Little Trains is installed in $game; start it from the desktop's menu or with $prefix/bin/little-trains."
