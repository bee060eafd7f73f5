#!/usr/bin/env bash
# CPU use of the game against an empty Raylib-cs window, each program measured alone in turn in
# the same X server: processor time (user + system, from /proc/PID/stat) over a measuring window
# after a warm-up, with the frames presented and the turns of the frame loop in that window (the
# programs' "counts" answer on their standard input).
#   bench/cpu.sh [--seconds N] [--warm-up N] [--rounds N] [--rows REGEX]
# (--rows: only the rows whose label matches, the empty window at 60 Hz always among them)
# Rows: the empty window drawing at 60 Hz (bench/EmptyRaylibWindow --frames) and waiting for its
# events (--wait-events); the check program's menu page untouched (--menu: the page the game
# starts on); its game page in play untouched (the clock ticking), and paused; play with a move
# every 0.5 s (--move-every 0.5) and continuous play (--autoplay, the board's next move whenever it
# is at rest); and the last two again with every frame drawn whole (ORCHARD_DASH_FULL_REDRAW=1),
# the way the host drew before it drew only what changed. The rounds alternate the programs; the
# summary gives the means over the rounds and the ratios the goals are set in.
# Needs an X display; without $DISPLAY it runs itself under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=30
warmup=8
rounds=1
rows=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --warm-up) warmup="$2"; shift 2 ;;
    --rounds) rounds="$2"; shift 2 ;;
    --rows) rows="$2"; shift 2 ;;
    *) echo "usage: bench/cpu.sh [--seconds N] [--warm-up N] [--rounds N] [--rows REGEX]" >&2; exit 2 ;;
  esac
done

if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$0" --seconds "$seconds" --warm-up "$warmup" --rounds "$rounds" --rows "$rows"
fi

export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"
for project in bench/EmptyRaylibWindow tests/OrchardDash.DisplayCheck; do
  dotnet build -c Release --nologo -v quiet "$project" >/dev/null
done

empty=bench/EmptyRaylibWindow/bin/Release/net10.0/EmptyRaylibWindow
check=tests/OrchardDash.DisplayCheck/bin/Release/net10.0/OrchardDash.DisplayCheck
ticks=$(getconf CLK_TCK)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
results="$work/results"

cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

# The program's last "counts" answer: frames and steps ("0 0" from a program that gives none).
last_counts() {
  local line
  line=$(grep '^counts ' "$1" | tail -1 || true)
  if [[ -z "$line" ]]; then echo "0 0"; return; fi
  sed -E 's/.*frames=([0-9]+) steps=([0-9]+).*/\1 \2/' <<<"$line"
}

# Measures one program: "label|cores|frames per second|steps per second|ms of CPU per frame".
measure() {
  local label="$1"; shift
  if [[ -n "$rows" && "$label" != "empty window, 60 Hz" && ! "$label" =~ $rows ]]; then return; fi
  local fifo="$work/in" out="$work/out"
  rm -f "$fifo"; mkfifo "$fifo"
  exec {fd}<>"$fifo"
  "$@" <"$fifo" >"$out" 2>&1 &
  local pid=$!
  sleep "$warmup"
  echo counts >&"$fd"
  local t1; t1=$(cpu_ticks "$pid")
  sleep 0.3
  local c1; c1=$(last_counts "$out")
  sleep "$seconds"
  echo counts >&"$fd"
  local t2; t2=$(cpu_ticks "$pid")
  sleep 0.3
  local c2; c2=$(last_counts "$out")
  exec {fd}>&-
  sleep 1
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  read -r f1 s1 <<<"$c1"
  read -r f2 s2 <<<"$c2"
  awk -v a="$t1" -v b="$t2" -v t="$ticks" -v s="$seconds" -v l="$label" -v f="$((f2 - f1))" -v n="$((s2 - s1))" '
    BEGIN {
      cores = (b - a) / t / s
      ms = f > 0 ? (b - a) / t * 1000 / f : 0
      printf "%s|%.4f|%.1f|%.1f|%.2f\n", l, cores, f / s, n / s, ms
    }' | tee -a "$results" | awk -F'|' '{ printf "%-44s %8.4f cores %7.1f frames/s %7.1f turns/s %7.2f ms CPU/frame\n", $1, $2, $3, $4, $5 }'
}

echo "measuring ${seconds} s after ${warmup} s of warm-up each, ${rounds} round(s)"
for ((round = 1; round <= rounds; round++)); do
  echo "round $round"
  measure "empty window, 60 Hz" "$empty" --frames
  measure "empty window, waiting for events" "$empty" --wait-events
  measure "menu page, untouched" "$check" --scene game --seed 5 --menu --watch-stdin
  measure "game page in play, untouched" "$check" --scene game --seed 5 --watch-stdin
  measure "game page, paused" "$check" --scene game --seed 5 --pause --watch-stdin
  measure "play, a move every 0.5 s" "$check" --scene game --seed 5 --move-every 0.5 --watch-stdin
  measure "play, continuous" "$check" --scene game --seed 5 --autoplay --watch-stdin
  measure "play, a move every 0.5 s, whole frames" env ORCHARD_DASH_FULL_REDRAW=1 "$check" --scene game --seed 5 --move-every 0.5 --watch-stdin
  measure "play, continuous, whole frames" env ORCHARD_DASH_FULL_REDRAW=1 "$check" --scene game --seed 5 --autoplay --watch-stdin
  measure "game page in play, untouched, whole frames" env ORCHARD_DASH_FULL_REDRAW=1 "$check" --scene game --seed 5 --watch-stdin
done

echo
echo "means over ${rounds} round(s), and the goals"
awk -F'|' '
  { n[$1]++; cores[$1] += $2; fps[$1] += $3; turns[$1] += $4; ms[$1] += $5; if (!seen[$1]++) order[++rows] = $1 }
  END {
    for (i = 1; i <= rows; i++) {
      l = order[i]
      printf "%-44s %8.4f cores %7.1f frames/s %7.1f turns/s %7.2f ms CPU/frame\n", l, cores[l] / n[l], fps[l] / n[l], turns[l] / n[l], ms[l] / n[l]
    }
    e = "empty window, 60 Hz"
    ec = cores[e] / n[e]; em = ms[e] / n[e]
    print ""
    ratio("CPU per presented frame, continuous play / empty window:", ms, "play, continuous", em, "goal <= 2")
    ratio("game page in play untouched / empty window at 60 Hz:     ", cores, "game page in play, untouched", ec, "goal <= 0.25")
    ratio("a move every 0.5 s / empty window at 60 Hz:              ", cores, "play, a move every 0.5 s", ec, "goal <= 1.5")
    for (l in turns) if (l ~ /^(menu page, untouched|game page, paused)$/) printf "loop turns per second, %s: %.2f (goal 0)\n", l, turns[l] / n[l]
  }
  function ratio(text, table, row, base, goal) {
    if (n[row] > 0 && base > 0) printf "%s %.2fx (%s)\n", text, (table[row] / n[row]) / base, goal
  }' "$results"
