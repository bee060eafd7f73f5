#!/usr/bin/env bash
# CPU use of the game against an empty Raylib-cs window that waits for its events
# (bench/EmptyRaylibWindow --wait-events), each measured alone in the same X server: processor
# time (user + system, from /proc/PID/stat) over a measuring window after a warm-up.
#   bench/cpu.sh [--seconds N] [--warm-up N]
# Rows: the empty window; the shipped game left untouched (it starts on the menu); the check
# program's game page in play left untouched (its clock ticking), and paused; the game played continuously
# (the check program's game scene with --autoplay, which makes the board's next move whenever it
# is at rest). Needs an X display; without $DISPLAY it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=30
warmup=5
while [[ $# -gt 0 ]]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --warm-up) warmup="$2"; shift 2 ;;
    *) echo "usage: bench/cpu.sh [--seconds N] [--warm-up N]" >&2; exit 2 ;;
  esac
done

if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" --seconds "$seconds" --warm-up "$warmup"
fi

export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"
for project in src/OrchardDash.Desktop bench/EmptyRaylibWindow tests/OrchardDash.DisplayCheck; do
  dotnet build -c Release --nologo -v quiet "$project" >/dev/null
done

game=src/OrchardDash.Desktop/bin/Release/net10.0/OrchardDash.Desktop
empty=bench/EmptyRaylibWindow/bin/Release/net10.0/EmptyRaylibWindow
check=tests/OrchardDash.DisplayCheck/bin/Release/net10.0/OrchardDash.DisplayCheck
ticks=$(getconf CLK_TCK)

# Prints the cores used (processor seconds per second) by a program over the measuring window.
measure() {
  local label="$1"; shift
  "$@" >/dev/null 2>&1 < <(sleep $((warmup + seconds + 30))) &
  local pid=$!
  sleep "$warmup"
  local t1 t2
  t1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  sleep "$seconds"
  t2=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  awk -v a="$t1" -v b="$t2" -v t="$ticks" -v s="$seconds" -v l="$label" \
    'BEGIN { printf "%-40s %8.4f cores (%d ticks in %d s)\n", l, (b - a) / t / s, b - a, s }'
}

echo "measuring ${seconds} s after ${warmup} s of warm-up each"
measure "empty Raylib-cs window, waiting" "$empty" --wait-events
measure "menu page (the game as shipped), untouched" "$game"
measure "game page in play, untouched" "$check" --scene game --seed 5
measure "game page, paused" "$check" --scene game --seed 5 --pause
measure "game page, played continuously" "$check" --scene game --seed 5 --autoplay
measure "empty Raylib-cs window, waiting (again)" "$empty" --wait-events
