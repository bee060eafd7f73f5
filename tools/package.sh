#!/usr/bin/env bash
# Builds the self-contained releases of the game into dist/ (or --out DIR):
#   orchard-dash-VERSION-linux-x64.tar.gz, orchard-dash-VERSION-linux-arm64.tar.gz,
#   orchard-dash-VERSION-win-x64.zip, orchard-dash-VERSION-osx-x64.zip, orchard-dash-VERSION-osx-arm64.zip
# Each holds the game, its assets and assets/LICENSES.md and runs without .NET installed. The
# Linux ones add the menu entry, icons, metainfo and install.sh/uninstall.sh (packaging/linux);
# the macOS ones are "Orchard Dash.app" bundles. The version is Directory.Build.props's.
#   tools/package.sh [--out DIR] [RID...]      (RIDs: linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64; all by default)
# Raylib-cs carries no raylib for linux-arm64: set RAYLIB_LINUX_ARM64 to an aarch64 libraylib.so
# of the raylib version Raylib-cs binds (5.5) to build that one; without it it is skipped.
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

all=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)
out=$repo/dist
rids=()
while (($#)); do
  case "$1" in
    --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown argument '$1' (RIDs: ${all[*]})" >&2; exit 2 ;;
  esac
done
named=$((${#rids[@]} > 0))
((named)) || rids=("${all[@]}")

project=src/OrchardDash.Desktop/OrchardDash.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package.sh: odd version '$version'" >&2; exit 1; }
id=io.github.orcharddash.OrchardDash
work=$(mktemp -d "${TMPDIR:-/tmp}/orchard-dash-package.XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
echo "Orchard Dash $version -> $out"

# One publish per runtime, its build files apart from the developer's (bin/ and obj/ untouched).
publish() {
  local rid=$1 dir=$2
  dotnet publish "$project" -c Release -r "$rid" --nologo -v quiet \
    --artifacts-path "$work/artifacts" -o "$dir" >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "package.sh: publishing $rid failed" >&2; return 1; }
  rm -f "$dir"/*.pdb
  cp assets/LICENSES.md "$dir/LICENSES.md"
}

# The ELF machine of a file: 62 x86-64, 183 AArch64.
elf_machine() { od -An -t u2 -j 18 -N 2 "$1" | tr -d ' '; }

linux() {
  local rid=$1 name=orchard-dash-$version-$1
  local dir=$work/$name
  publish "$rid" "$dir"
  if [[ "$rid" == linux-arm64 ]]; then
    cp "$RAYLIB_LINUX_ARM64" "$dir/libraylib.so"
  fi
  mkdir -p "$dir/share/applications" "$dir/share/metainfo" "$dir/share/icons"
  cp "packaging/linux/$id.desktop" "$dir/share/applications/"
  sed "s/@VERSION@/$version/; s/@DATE@/$(date -u -d "@${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}" +%F)/" \
    "packaging/linux/$id.metainfo.xml" > "$dir/share/metainfo/$id.metainfo.xml"
  cp -R packaging/icons/hicolor "$dir/share/icons/"
  cp packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
  tar -C "$work" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
}

windows() {
  local name=orchard-dash-$version-win-x64
  publish win-x64 "$work/$name"
  (cd "$work" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
}

macos() {
  local rid=$1 name=orchard-dash-$version-$1
  local app="$work/$name/Orchard Dash.app"
  mkdir -p "$app/Contents/Resources"
  publish "$rid" "$app/Contents/MacOS"
  sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  cp packaging/icons/orchard-dash.icns "$app/Contents/Resources/"
  # -y keeps links, and zip keeps the executable bits the bundle needs.
  (cd "$work/$name" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" "Orchard Dash.app")
}

failed=()
for rid in "${rids[@]}"; do
  if [[ "$rid" == linux-arm64 ]] && { [[ -z "${RAYLIB_LINUX_ARM64:-}" ]] || [[ ! -f "$RAYLIB_LINUX_ARM64" ]] || [[ "$(elf_machine "$RAYLIB_LINUX_ARM64")" != 183 ]]; }; then
    echo "linux-arm64: skipped: Raylib-cs ships no raylib for linux-arm64; set RAYLIB_LINUX_ARM64 to an aarch64 libraylib.so (raylib 5.5)" >&2
    ((named)) && failed+=("$rid")
    continue
  fi
  echo "$rid: publishing"
  case "$rid" in
    linux-*) linux "$rid" || failed+=("$rid") ;;
    win-x64) windows || failed+=("$rid") ;;
    osx-*) macos "$rid" || failed+=("$rid") ;;
  esac
done

ls -l "$out" | awk 'NR > 1 && /orchard-dash-/ { printf "%8.1f MB  %s\n", $5 / 1000000, $9 }'
if ((${#failed[@]})); then
  echo "package.sh: not built: ${failed[*]}" >&2
  exit 1
fi
