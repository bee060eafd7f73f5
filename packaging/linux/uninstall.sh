#!/bin/sh
# Takes away what install.sh put under ~/.local. The player's settings and scores
# (~/.local/share/orchard-dash) and the cache (~/.cache/orchard-dash) stay, unless --purge.
set -eu

id=io.github.orcharddash.OrchardDash
prefix=${HOME:?HOME is not set}/.local
data=${XDG_DATA_HOME:-$prefix/share}
purge=no
case "${1:-}" in
  "") ;;
  --purge) purge=yes ;;
  *) echo "usage: uninstall.sh [--purge]   (--purge also removes the settings, scores and cache)" >&2; exit 2 ;;
esac

# The command only when it is ours: a link into our program folder.
if [ -L "$prefix/bin/orchard-dash" ] && [ "$(readlink "$prefix/bin/orchard-dash")" = "$prefix/lib/orchard-dash/OrchardDash.Desktop" ]; then
  rm -f "$prefix/bin/orchard-dash"
fi
rm -rf "$prefix/lib/orchard-dash"
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
rm -f "$data"/icons/hicolor/*/apps/$id.png

if [ "$purge" = yes ]; then
  rm -rf "$data/orchard-dash" "${XDG_CACHE_HOME:-$HOME/.cache}/orchard-dash"
fi

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Orchard Dash is uninstalled$([ "$purge" = yes ] && echo ", with its settings and scores" || echo "; your settings and scores stay in $data/orchard-dash")"
