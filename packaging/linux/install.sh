#!/bin/sh
# Installs What Fate for this user: a copy of this folder goes to ~/.local/lib/whatfate, the
# command "whatfate" to ~/.local/bin, and the menu entry, icons and AppStream metainfo to their
# places under ~/.local/share. The player's saves and settings have folders of their own
# (~/.local/share/whatfate, ~/.config/whatfate, ...): installing again and uninstalling leave
# them as they are.
#   ./install.sh             install (again) from this folder
#   ./install.sh --uninstall remove everything it installed
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
config=${XDG_CONFIG_HOME:-$HOME/.config}
# A relative XDG folder is ignored, as the standard asks (it would name a folder under wherever this runs).
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
case $config in /*) ;; *) config=$HOME/.config ;; esac
bin=$HOME/.local/bin
id=org.whatfate.WhatFate
dest=$HOME/.local/lib/whatfate
# Earlier builds put the game into the folder of the saves: only the game's own files go from there.
old=$data/whatfate

remove_old() {
  if [ -f "$old/whatfate" ] && [ -d "$old/content" ]; then
    rm -rf "$old/content" "$old/share"
    rm -f "$old/whatfate" "$old/install.sh" "$old/libraylib.so" "$old/libSkiaSharp.so" "$old/libHarfBuzzSharp.so"
  fi
}

# The command in ~/.local/bin is ours only when it is our link (to this install or an earlier one's).
ours_in_bin() {
  [ -L "$bin/whatfate" ] && case $(readlink "$bin/whatfate") in "$dest/whatfate" | "$old/whatfate") true ;; *) false ;; esac
}

remove() {
  # Only a folder that holds the game is taken away.
  if [ -f "$dest/whatfate" ] && [ -d "$dest/content" ]; then
    rm -rf "$dest"
  fi
  remove_old
  if ours_in_bin; then
    rm -f "$bin/whatfate"
  elif [ -e "$bin/whatfate" ] || [ -L "$bin/whatfate" ]; then
    echo "($bin/whatfate is not the link this script made: it was left as it is.)"
  fi
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  rm -f "$data/icons/hicolor/scalable/apps/$id.svg"
  for size in 16 24 32 48 64 128 256 512; do
    rm -f "$data/icons/hicolor/${size}x${size}/apps/$id.png"
  done
}

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  remove
  refresh
  echo "What Fate removed. Your saved game and settings are still in $data/whatfate and $config/whatfate."
  exit 0
fi

if [ "$here" != "$dest" ]; then
  rm -rf "$dest.new"
  mkdir -p "$(dirname "$dest")"
  cp -R "$here" "$dest.new"
  rm -rf "$dest"
  mv "$dest.new" "$dest"
fi
remove_old
mkdir -p "$bin" "$data/applications" "$data/metainfo" "$data/icons/hicolor/scalable/apps"
if [ ! -e "$bin/whatfate" ] && [ ! -L "$bin/whatfate" ] || ours_in_bin; then
  ln -sf "$dest/whatfate" "$bin/whatfate"
else
  echo "($bin/whatfate is a file of your own: it was left as it is; the game is $dest/whatfate.)"
fi
# The entry's Exec value, as the desktop entry format has it: the program quoted, with \ " ` $
# escaped by a backslash inside the quotes, then every backslash doubled (the value is a
# string, whose own escape is the backslash), and a % written %%.
exec_path=$(printf '%s' "$dest/whatfate" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$dest/share/whatfate.desktop" > "$data/applications/$id.desktop"
cp "$dest/share/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
cp "$dest/share/whatfate.svg" "$data/icons/hicolor/scalable/apps/$id.svg"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$dest/share/whatfate-$size.png" "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
refresh
echo "What Fate installed: find it in the menu, or run whatfate (from $bin)."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH; the menu entry works all the same.)" ;;
esac
