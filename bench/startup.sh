#!/usr/bin/env bash
# Start-up of the shipped game (src/OrchardDash.Desktop, Release) to its first drawn frame,
# against an empty Raylib-cs window (bench/EmptyRaylibWindow): time and peak memory, median of
# several runs each. Needs an X display; without $DISPLAY it runs under xvfb-run.
#   bench/startup.sh [--package] [--runs N] [--first-start] [--textured] [--later S] [--trace]
# With --package it first measures the self-contained release as a player runs it (the Linux
# x64 package of tools/package.sh, unpacked) against the empty window published the same way
# (self-contained, ReadyToRun, trimmed), then the framework-dependent builds as without it.
# (--later S: the peak memory is read again S seconds after the first frame.)
set -euo pipefail
cd "$(dirname "$0")/.."

package=no
args=()
for arg in "$@"; do
  if [[ "$arg" == --package ]]; then package=yes; else args+=("$arg"); fi
done

for project in src/OrchardDash.Desktop bench/EmptyRaylibWindow bench/OrchardDash.Bench; do
  dotnet build -c Release --nologo -v quiet "$project" >/dev/null
done

runner=bench/OrchardDash.Bench/bin/Release/net10.0/OrchardDash.Bench
measure() {
  if [[ -n "${DISPLAY:-}" ]]; then
    "$runner" startup "$@"
  else
    xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$runner" startup "$@"
  fi
}

if [[ $package == yes ]]; then
  work=$(mktemp -d "${TMPDIR:-/tmp}/orchard-dash-startup-package.XXXXXX")
  trap 'rm -rf "$work"' EXIT
  bash tools/package.sh --out "$work" linux-x64 >/dev/null
  tar -C "$work" -xzf "$work"/orchard-dash-*-linux-x64.tar.gz
  dotnet publish bench/EmptyRaylibWindow -c Release -r linux-x64 --nologo -v quiet \
    -p:SelfContained=true -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial \
    --artifacts-path "$work/artifacts" -o "$work/empty" >/dev/null
  echo "== the packaged game (self-contained) against the empty window published the same way"
  measure --game "$(ls -d "$work"/orchard-dash-*-linux-x64)/OrchardDash.Desktop" --empty "$work/empty/EmptyRaylibWindow" ${args[@]+"${args[@]}"}
  echo
  echo "== the framework-dependent builds (bin/Release)"
fi
measure ${args[@]+"${args[@]}"}
