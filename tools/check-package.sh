#!/usr/bin/env bash
# Tries the Linux x64 package as a player gets it: builds it (tools/package.sh) unless given the
# .tar.gz, checks its menu entry and metainfo with their validators, unpacks it in an empty
# folder and runs the packaged program with no .NET on the PATH and a home folder of its own:
#   - on an X display: the first frame comes, a screenshot shows the menu (the play button's
#     colour at its place on the page), SIGTERM ends it with exit 0 within a second, and its
#     settings are on the disk;
#   - with no display: one line on the error output saying so, and exit 1;
#   - --version prints the package's version.
# Without $DISPLAY it runs itself under xvfb-run. Needs xdotool, xwd, desktop-file-validate,
# appstreamcli and python3 (.ci/run installs them).
#   tools/check-package.sh [orchard-dash-VERSION-linux-x64.tar.gz]
set -euo pipefail
cd "$(dirname "$0")/.."

if [[ -z "${DISPLAY:-}" && -z "${CHECK_PACKAGE_NESTED:-}" ]]; then
  CHECK_PACKAGE_NESTED=1 exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$0" "$@"
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/orchard-dash-check.XXXXXX")
game_pid=
cleanup() {
  [[ -n "$game_pid" ]] && kill -KILL "$game_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-package: FAILED: $*" >&2; [[ -f "$work/game.log" ]] && sed 's/^/  game: /' "$work/game.log" >&2; exit 1; }
pass() { echo "check-package: ok: $*"; }

if (($#)); then
  package=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
else
  bash tools/package.sh --out "$work/dist" linux-x64 >/dev/null
  package=$(ls "$work"/dist/orchard-dash-*-linux-x64.tar.gz)
fi
[[ -f "$package" ]] || fail "no package at $package"
version=$(basename "$package" .tar.gz | sed 's/^orchard-dash-//; s/-linux-x64$//')
pass "$(basename "$package"): $(du -h "$package" | cut -f1)"

# An empty folder to unpack in, an empty PATH (no dotnet on it) and a home folder of its own.
mkdir -p "$work/unpacked" "$work/home" "$work/no-path"
tar -C "$work/unpacked" -xzf "$package"
app=$work/unpacked/orchard-dash-$version-linux-x64
[[ -x "$app/OrchardDash.Desktop" ]] || fail "the package holds no OrchardDash.Desktop"
for file in LICENSES.md libraylib.so assets/manifest.json orchard-dash-icon.png install.sh uninstall.sh; do
  [[ -e "$app/$file" ]] || fail "the package lacks $file"
done
for size in 16 22 24 32 48 64 128 256 512; do
  [[ -f "$app/share/icons/hicolor/${size}x$size/apps/io.github.orcharddash.OrchardDash.png" ]] || fail "no ${size}px icon"
done
desktop-file-validate "$app"/share/applications/*.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net "$app"/share/metainfo/*.metainfo.xml >"$work/appstream.log" 2>&1 || { cat "$work/appstream.log" >&2; fail "appstreamcli validate"; }
pass "the menu entry and the metainfo are valid"

run() { env -i HOME="$work/home" PATH="$work/no-path" LANG=C.UTF-8 "$@"; }

[[ "$(cd "$app" && run ./OrchardDash.Desktop --version)" == "Orchard Dash $version" ]] || fail "--version does not print $version"
pass "--version prints $version"

# No display: one line saying what is missing, exit 1, nothing else.
set +e
(cd "$app" && run ./OrchardDash.Desktop >"$work/nodisplay.out" 2>"$work/nodisplay.err")
code=$?
set -e
[[ $code == 1 ]] || fail "with no display the program exited $code, not 1"
[[ ! -s "$work/nodisplay.out" && $(wc -l <"$work/nodisplay.err") == 1 ]] || fail "with no display it wrote more than one line: $(cat "$work/nodisplay.out" "$work/nodisplay.err")"
grep -q "^Orchard Dash cannot start: no display: DISPLAY is not set" "$work/nodisplay.err" || fail "with no display it wrote: $(cat "$work/nodisplay.err")"
pass "with no display: exit 1 and \"$(cut -c1-60 "$work/nodisplay.err")...\""

# On the display: the first frame, the window, the menu.
(cd "$app" && exec env -i HOME="$work/home" PATH="$work/no-path" LANG=C.UTF-8 DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} LIBGL_ALWAYS_SOFTWARE=1 \
  ./OrchardDash.Desktop >"$work/game.log" 2>&1) &
game_pid=$!
for ((i = 0; i < 300; i++)); do
  grep -q "^frame: first frame drawn$" "$work/game.log" && break
  kill -0 "$game_pid" 2>/dev/null || fail "the program ended before its first frame"
  sleep 0.1
done
grep -q "^frame: first frame drawn$" "$work/game.log" || fail "no first frame within 30 s"
pass "the first frame came"
window=$(timeout 15 xdotool search --sync --pid "$game_pid" | head -1) || fail "no window of the program"

# The menu's play button shows its art's green at its place on the page (design point 150, 390
# on the 480 x 800 page, which fits the window with bars beside or above and below).
menu=no
for ((i = 0; i < 40; i++)); do
  eval "$(xdotool getwindowgeometry --shell "$window")"
  xwd -root -silent >"$work/screen.xwd"
  if python3 - "$work/screen.xwd" "$X" "$Y" "$WIDTH" "$HEIGHT" <<'PY'
import struct, sys
path, wx, wy, ww, wh = sys.argv[1], *map(int, sys.argv[2:])
data = open(path, 'rb').read()
f = struct.unpack('>25I', data[:100])
header, width, bpp, line, masks, colours, order = f[0], f[4], f[11], f[12], f[14:17], f[19], f[7]
if ww * 800 > wh * 480:
    pw = (wh * 480 + 400) // 800; px, py, ph = (ww - pw) // 2, 0, wh
else:
    ph = (ww * 800 + 240) // 480; px, py, pw = 0, (wh - ph) // 2, ww
x, y = wx + px + int(150 * pw / 480), wy + py + int(390 * ph / 800)
at = header + colours * 12 + y * line + x * (bpp // 8)
raw = data[at:at + bpp // 8]
value = int.from_bytes(raw, 'little' if order == 0 else 'big')
def channel(mask):
    shift = (mask & -mask).bit_length() - 1
    return ((value & mask) >> shift) * 255 // (mask >> shift)
rgb = tuple(channel(m) for m in masks)
sys.exit(0 if all(abs(a - b) <= 12 for a, b in zip(rgb, (119, 197, 66))) else 1)
PY
  then
    menu=yes
    break
  fi
  sleep 0.25
done
[[ $menu == yes ]] || fail "the screenshot shows no menu (no play button at its place)"
pass "a screenshot shows the menu"

# SIGTERM: a clean exit within a second, with the settings written.
kill -TERM "$game_pid"
start=$(date +%s%N)
set +e
for ((i = 0; i < 100; i++)); do
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.01
done
took=$((($(date +%s%N) - start) / 1000000))
wait "$game_pid"
code=$?
set -e
game_pid=
((took <= 1000)) || fail "SIGTERM took ${took} ms to end the program"
[[ $code == 0 ]] || fail "after SIGTERM the program exited $code"
data=$work/home/.local/share/orchard-dash
[[ -s "$data/settings.json" && -s "$data/desktop.json" ]] || fail "no settings in $data after the quit"
python3 -c 'import json, sys; [json.load(open(p)) for p in sys.argv[1:]]' "$data/settings.json" "$data/desktop.json" || fail "the settings on the disk are not JSON"
pass "SIGTERM ended it with exit 0 in ${took} ms; settings.json and desktop.json are on the disk"
# install.sh puts it all under ~/.local, uninstall.sh takes it away and keeps the player's data.
installed=$work/installed-home
mkdir -p "$installed"
HOME=$installed XDG_DATA_HOME= sh "$app/install.sh" >/dev/null || fail "install.sh"
share=$installed/.local/share
for file in "$installed/.local/bin/orchard-dash" "$share/applications/io.github.orcharddash.OrchardDash.desktop" \
  "$share/metainfo/io.github.orcharddash.OrchardDash.metainfo.xml" "$share/icons/hicolor/512x512/apps/io.github.orcharddash.OrchardDash.png"; do
  [[ -e "$file" ]] || fail "install.sh left no $file"
done
desktop-file-validate "$share/applications/io.github.orcharddash.OrchardDash.desktop" || fail "the installed menu entry is not valid"
[[ "$(env -i HOME="$installed" PATH="$work/no-path" "$installed/.local/bin/orchard-dash" --version)" == "Orchard Dash $version" ]] || fail "the installed orchard-dash does not start"
mkdir -p "$share/orchard-dash" && echo '{}' >"$share/orchard-dash/settings.json"
HOME=$installed XDG_DATA_HOME= sh "$app/uninstall.sh" >/dev/null || fail "uninstall.sh"
left=$(cd "$installed" && find . -type f ! -name '*.cache' | sort)
[[ "$left" == "./.local/share/orchard-dash/settings.json" ]] || fail "uninstall.sh left or took: $left"
pass "install.sh puts it under ~/.local; uninstall.sh takes it away and keeps the settings"
echo "check-package: the Linux x64 package works"
