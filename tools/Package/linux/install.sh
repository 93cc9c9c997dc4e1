#!/bin/sh
# Installs Skyport Pals for the current user under ~/.local, no root needed:
#   ./install.sh              the game in ~/.local/lib/skyport-pals, the command skyport-pals in ~/.local/bin,
#                             the menu entry, its icons and the app's description under ~/.local/share
#   ./install.sh --uninstall  removes exactly what the install put there (the child's saved play is kept)
# What an install adds, files and the folders it had to make, is listed in the game's folder, so the
# uninstall takes away that and nothing else.
set -eu

name=skyport-pals
id=com.vesk.skyportpals
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
share=${XDG_DATA_HOME:-}
case "$share" in /*) ;; *) share=$HOME/.local/share ;; esac
bin=$HOME/.local/bin
lib=$HOME/.local/lib/$name
list=$lib/installed.txt

uninstall() {
  [ -f "$list" ] || { echo "install.sh: Skyport Pals is not installed here ($list is missing)" >&2; return 1; }
  kept=$(mktemp)
  cp "$list" "$kept"
  # Files first, then the folders the install made, deepest first, each only if it is empty by then.
  grep '^f ' "$kept" | cut -c3- | while IFS= read -r f; do rm -f "$f"; done
  rm -rf "$lib/app"
  rm -f "$list"
  grep '^d ' "$kept" | cut -c3- | sort -r | while IFS= read -r d; do rmdir "$d" 2>/dev/null || true; done
  rm -f "$kept"
}

if [ "${1:-}" = "--uninstall" ]; then
  uninstall
  echo "Skyport Pals is uninstalled. The saved play stays in $share/$name."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: ./install.sh [--uninstall]" >&2
  exit 2
fi

here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/app/SkyportPals" ] || { echo "install.sh: no game beside this script (in $here/app)" >&2; exit 1; }
case "$HOME" in *[\"\`\$\\]*) echo "install.sh: the home folder's name has a character a menu entry cannot hold" >&2; exit 1 ;; esac

# An older install goes first, so nothing of it is left behind.
if [ -f "$list" ]; then uninstall; fi

made=$(mktemp)
trap 'rm -f "$made"' EXIT
# Makes a folder and each missing folder above it, noting those it made.
makedir() {
  [ -d "$1" ] && return 0
  makedir "$(dirname "$1")"
  mkdir "$1"
  echo "d $1" >>"$made"
}
put() { # put SOURCE TARGET MODE
  makedir "$(dirname "$2")"
  cp "$1" "$2"
  chmod "$3" "$2"
  echo "f $2" >>"$made"
}

makedir "$lib"
cp -R "$here/app" "$lib/app"
put "$here/$name" "$lib/$name" 755
put "$here/install.sh" "$lib/install.sh" 755 # so the uninstall needs no download
makedir "$bin"
ln -sf "$lib/$name" "$bin/$name"
echo "f $bin/$name" >>"$made"
desktop=$share/applications/$id.desktop
makedir "$(dirname "$desktop")"
sed "s|^Exec=.*|Exec=\"$bin/$name\"|" "$here/share/applications/$id.desktop" >"$desktop"
echo "f $desktop" >>"$made"
put "$here/share/metainfo/$id.metainfo.xml" "$share/metainfo/$id.metainfo.xml" 644
for size in 64 128 256 512; do
  put "$here/share/icons/hicolor/${size}x$size/apps/$id.png" "$share/icons/hicolor/${size}x$size/apps/$id.png" 644
done
put "$here/share/icons/hicolor/scalable/apps/$id.svg" "$share/icons/hicolor/scalable/apps/$id.svg" 644
cp "$made" "$list"

echo "Skyport Pals is installed: find it in the menu under Games, or type $name."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH, so the command needs its full path there.)" ;; esac
