#!/bin/sh
# Installs Orchard Dash for the current user, from the unpacked package this script lies in:
# the program in ~/.local/lib/orchard-dash, the command ~/.local/bin/orchard-dash, the menu
# entry, the icons and the AppStream metainfo under ~/.local/share. Nothing needs root.
# (XDG_DATA_HOME, when set, takes the place of ~/.local/share.) uninstall.sh takes it all away.
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd)
id=io.github.orcharddash.OrchardDash
prefix=${HOME:?HOME is not set}/.local
data=${XDG_DATA_HOME:-$prefix/share}
lib=$prefix/lib/orchard-dash
bin=$prefix/bin

if [ ! -x "$here/OrchardDash.Desktop" ]; then
  echo "install.sh: run it from the unpacked package (OrchardDash.Desktop is not beside it)" >&2
  exit 1
fi

# A fresh copy of the program: files of an older version do not linger.
rm -rf "$lib.new"
mkdir -p "$lib.new" "$bin" "$data/applications" "$data/metainfo"
cp -R "$here/." "$lib.new/"
rm -rf "$lib.new/share" "$lib"
mv "$lib.new" "$lib"
ln -sf "$lib/OrchardDash.Desktop" "$bin/orchard-dash"

# The menu entry starts the program by its full path (~/.local/bin is not on every session's
# PATH), quoted as the entry's format asks: \ " ` $ escaped inside the quotes, and each backslash
# once more for the entry's own string escapes.
EXEC=$(printf '%s' "$lib/OrchardDash.Desktop" | sed 's/[\\"`$]/\\&/g; s/\\/\\\\/g')
export EXEC
awk '/^Exec=/ { print "Exec=\"" ENVIRON["EXEC"] "\""; next } { print }' "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/"
done

# Menus notice new entries and icons sooner when their caches are refreshed (where the tools exist).
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true

echo "Orchard Dash is installed: start it from the menu (Games) or with $bin/orchard-dash"
case ":${PATH:-}:" in
  *":$bin:"*) ;;
  *) echo "(add $bin to PATH to start it as orchard-dash)" ;;
esac
