#!/usr/bin/env bash
# Start-up of the shipped game (src/OrchardDash.Desktop, Release) to its first drawn frame,
# against an empty Raylib-cs window (bench/EmptyRaylibWindow): time and peak memory, median of
# several runs each. Needs an X display; without $DISPLAY it runs under xvfb-run.
#   bench/startup.sh [--runs N] [--first-start] [--textured] [--later S] [--trace]
# (--later S: the peak memory is read again S seconds after the first frame.)
set -euo pipefail
cd "$(dirname "$0")/.."

for project in src/OrchardDash.Desktop bench/EmptyRaylibWindow bench/OrchardDash.Bench; do
  dotnet build -c Release --nologo -v quiet "$project" >/dev/null
done

runner=bench/OrchardDash.Bench/bin/Release/net10.0/OrchardDash.Bench
if [[ -n "${DISPLAY:-}" ]]; then
  exec "$runner" startup "$@"
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$runner" startup "$@"
