#!/bin/sh
# Adds Hitch & Haul to the desktop's application menu for this user: run it from the published
# folder (publish/linux-x64/install.sh). It writes the menu entry, pointing at the game in this
# folder, and the icon under ~/.local/share (or $XDG_DATA_HOME). "install.sh --remove" takes
# both away again. Nothing outside the user's own data folder is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/hitch-and-haul.desktop"
icon="$data/icons/hicolor/256x256/apps/hitch-and-haul.png"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "removed $entry and $icon"
  exit 0
fi

exe="$here/HitchHaul"
if [ ! -x "$exe" ]; then
  echo "install.sh: no game beside this script (expected $exe); run it from the published folder" >&2
  exit 1
fi
# Characters a desktop entry's Exec line would need escaped: refuse rather than write a broken entry.
case "$here" in
  *[\"\`\$\\%]*|*"
"*) echo "install.sh: the folder's path has a character the desktop entry cannot hold: $here" >&2; exit 1 ;;
esac

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/hitch-and-haul.png" "$icon"
tmp="$entry.tmp.$$"
# For sed's replacement text: "&" and the "|" delimiter stand for themselves.
sed_exe=$(printf '%s' "$exe" | sed 's/[&|]/\\&/g')
sed_icon=$(printf '%s' "$icon" | sed 's/[&|]/\\&/g')
sed -e "s|^Exec=.*|Exec=\"$sed_exe\"|" -e "s|^Icon=.*|Icon=$sed_icon|" \
  "$here/hitch-and-haul.desktop" > "$tmp"
mv "$tmp" "$entry"
echo "installed $entry (runs $exe)"
