#!/usr/bin/env bash
# Checks the Linux package as a parent would use it, in a temporary home and with no .NET on the PATH:
# its menu entry and description validate, it starts from its own unpacked folder, install.sh puts the
# game in the menu, the menu entry's command starts it, and install.sh --uninstall leaves the home as it was.
#   tools/Package/check-linux.sh out/packages/skyport-pals-VERSION-linux-x64.tar.gz
# Needs xvfb-run, desktop-file-validate (desktop-file-utils) and appstreamcli (appstream).
set -euo pipefail
tarball=$(readlink -f "$1")
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A PATH of everything in /usr/bin and /usr/sbin but dotnet, so only what the package holds can run the game.
mkdir "$work/bin"
for f in /usr/bin/* /usr/sbin/*; do
  n=${f##*/}
  [ "$n" = dotnet ] || ln -sf "$f" "$work/bin/$n"
done
clean() { env -i HOME="$work/home" PATH="$work/bin" LANG=C.UTF-8 "$@"; }
mkdir "$work/home" "$work/unpacked"
if clean sh -c 'command -v dotnet' >/dev/null; then echo "check-linux: dotnet is still on the clean PATH" >&2; exit 1; fi

tar -xzf "$tarball" -C "$work/unpacked"
top=$(find "$work/unpacked" -mindepth 1 -maxdepth 1 -type d)
desktop-file-validate "$top"/share/applications/*.desktop
appstreamcli validate --no-net "$top"/share/metainfo/*.metainfo.xml

# Started from where it was unpacked, in a clean environment.
clean xvfb-run -a -s "-screen 0 1280x720x24" "$top/skyport-pals" --frames 30 --screenshot "20:$work/unpacked.png" --data-dir "$work/data1"
dotnet run --project "$repo/tools/ShotCheck" -- "$work/unpacked.png"

# Installed, started as the menu starts it, and uninstalled.
(cd "$work/home" && find . | sort) >"$work/before.txt"
clean sh "$top/install.sh"
entry="$work/home/.local/share/applications/com.vesk.skyportpals.desktop"
desktop-file-validate "$entry"
command=$(sed -n 's/^Exec="\(.*\)"$/\1/p' "$entry")
[ -x "$command" ] || { echo "check-linux: the menu entry's command \"$command\" is not there" >&2; exit 1; }
# The game keeps its data in XDG_DATA_HOME and its drawn pictures in XDG_CACHE_HOME: elsewhere here, so the
# home holds only what install.sh put there.
clean env XDG_DATA_HOME="$work/data2" XDG_CACHE_HOME="$work/cache2" xvfb-run -a -s "-screen 0 1280x720x24" "$command" --frames 30 --screenshot "20:$work/menu.png"
dotnet run --project "$repo/tools/ShotCheck" -- "$work/menu.png"
clean sh "$work/home/.local/lib/skyport-pals/install.sh" --uninstall
(cd "$work/home" && find . | sort) >"$work/after.txt"
if ! diff -u "$work/before.txt" "$work/after.txt"; then echo "check-linux: the uninstall left the files above" >&2; exit 1; fi
echo "check-linux: the package validates, starts unpacked and from the menu, and uninstalls cleanly"
