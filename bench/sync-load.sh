#!/usr/bin/env bash
# The sync server under load, beside the yardstick (bench/SyncYardstick), in one run: for 1,000
# and 100,000 stored players, the saved-data request and the upload at 1, 16 and 64 clients,
# against the server on SQLite, the server on PostgreSQL and the yardstick. Prints a Markdown
# table of req/s, p50 and p99 (ms) for docs/perf.md.
#
#   bench/sync-load.sh [--seconds 5] [--warm-up 2] [--players "1000 100000"] [--clients "1 16 64"]
#
# Needs wrk (apt-get install wrk), sqlite3 and psql; starts its own throwaway PostgreSQL through
# tools/test-postgres.sh unless ORCHARD_TEST_POSTGRES is set. Every load goes to 127.0.0.1 only,
# for a bounded time. The servers run from Release builds, with the request log at "Failures".
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=5
warm=2
player_counts="1000 100000"
client_counts="1 16 64"
while (($# > 0)); do
  case "$1" in
    --seconds) seconds="$2"; shift 2 ;;
    --warm-up) warm="$2"; shift 2 ;;
    --players) player_counts="$2"; shift 2 ;;
    --clients) client_counts="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
((seconds >= 1 && seconds <= 60)) || { echo "--seconds must be 1 to 60" >&2; exit 2; }

for tool in wrk sqlite3 psql; do
  command -v "$tool" >/dev/null || { echo "sync-load: $tool is not installed" >&2; exit 1; }
done

if [[ -z "${ORCHARD_TEST_POSTGRES:-}" ]]; then
  exec tools/test-postgres.sh "$0" --seconds "$seconds" --warm-up "$warm" --players "$player_counts" --clients "$client_counts"
fi

dotnet build -c Release src/OrchardDash.Server -v q -nologo >/dev/null
dotnet build -c Release bench/SyncYardstick -v q -nologo >/dev/null
server_dll=src/OrchardDash.Server/bin/Release/net10.0/OrchardDash.Server.dll
yardstick_dll=bench/SyncYardstick/bin/Release/net10.0/SyncYardstick.dll

work="$(mktemp -d "${TMPDIR:-/tmp}/od-sync-load.XXXXXX")"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# "Host=h;Port=p;Username=u;Database=d" as psql's "host=h port=p user=u dbname=d".
pg_info="$(tr ';' '\n' <<<"$ORCHARD_TEST_POSTGRES" | awk -F= '
  tolower($1)=="host"{printf "host=%s ", $2} tolower($1)=="port"{printf "port=%s ", $2}
  tolower($1)=="username"{printf "user=%s ", $2} tolower($1)=="database"{printf "dbname=%s ", $2}')"

free_port() {
  local port
  while true; do
    port=$((20000 + RANDOM % 30000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return; }
  done
}

wait_port() {
  for _ in $(seq 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0
    sleep 0.1
  done
  echo "sync-load: nothing listens on $1" >&2
  exit 1
}

start_server() { # name database-setting -> sets port_<name>
  local port; port="$(free_port)"
  dotnet "$server_dll" --Server:Port="$port" --Server:Database="$2" --Server:RequestsPerMinutePerClient=0 \
    --Server:RequestLog=Failures >"$work/$1.log" 2>&1 &
  pids+=($!)
  wait_port "$port"
  printf -v "port_$1" '%s' "$port"
}

start_yardstick() {
  local port; port="$(free_port)"
  dotnet "$yardstick_dll" "$port" "$work/yardstick-$1.db" >"$work/yardstick.log" 2>&1 &
  pids+=($!)
  wait_port "$port"
  port_yardstick="$port"
}

stop_all() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  pids=()
}

stamp="strftime('%Y-%m-%dT%H:%M:%fZ', 'now')"
preload_sqlite() { # file players
  sqlite3 "$1" "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < $2 - 1)
    INSERT OR IGNORE INTO devices (app_id, phone_type, phone_id, account, phone_name, ratio, best_score, gems,
      level_star, level_score, uploads, first_seen, last_seen)
    SELECT 24, 'android', 'bench-' || i, '', 'Player', '720x1280', 50000, 25, '1|2|1', '50000|400|100', 1, $stamp, $stamp FROM n;" >/dev/null
}

run() { # port kind players clients -> "req/s p50 p99"
  local threads=$(($4 < 8 ? $4 : 8))
  PLAYERS="$3" KIND="$2" wrk -t"$threads" -c"$4" -d"${warm}s" -s bench/sync-load.lua "http://127.0.0.1:$1/" >/dev/null
  local line
  line="$(PLAYERS="$3" KIND="$2" wrk -t"$threads" -c"$4" -d"${seconds}s" --latency -s bench/sync-load.lua "http://127.0.0.1:$1/" | grep '^RESULT')"
  read -r _ rps p50 p99 errors <<<"$line"
  if ((errors > 0)); then
    echo "sync-load: $errors failed requests against port $1 ($2, $3 players, $4 clients)" >&2
  fi
  echo "$rps $p50 $p99"
}

echo "| players | request | clients | SQLite req/s | p50 | p99 | PostgreSQL req/s | p50 | p99 | yardstick req/s | p50 | p99 |"
echo "|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|"
for players in $player_counts; do
  schema="bench_${players}_$$"
  psql "$pg_info" -q -c "DROP SCHEMA IF EXISTS $schema CASCADE; CREATE SCHEMA $schema;" >/dev/null
  start_server sqlite "$work/players-$players.db"
  start_server postgres "$ORCHARD_TEST_POSTGRES;Search Path=$schema"
  stop_all # the schemas are made; now the players go in
  preload_sqlite "$work/players-$players.db" "$players"
  psql "$pg_info" -q -c "INSERT INTO $schema.devices (app_id, phone_type, phone_id, account, phone_name, ratio, best_score, gems,
      level_star, level_score, uploads, first_seen, last_seen)
    SELECT 24, 'android', 'bench-' || i, '', 'Player', '720x1280', 50000, 25, '1|2|1', '50000|400|100', 1, now(), now()
    FROM generate_series(0, $players - 1) AS i ON CONFLICT DO NOTHING; ANALYZE $schema.devices;" >/dev/null
  start_yardstick "$players"
  sqlite3 "$work/yardstick-$players.db" "WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < $players - 1)
    INSERT OR IGNORE INTO players SELECT 'bench-' || i, 50000, 25 FROM n;" >/dev/null
  start_server sqlite "$work/players-$players.db"
  start_server postgres "$ORCHARD_TEST_POSTGRES;Search Path=$schema"
  for kind in saved-data upload; do
    for clients in $client_counts; do
      row="| $players | $kind | $clients |"
      for target in sqlite postgres yardstick; do
        port_var="port_$target"
        read -r rps p50 p99 <<<"$(run "${!port_var}" "$kind" "$players" "$clients")"
        row+=" $rps | $p50 | $p99 |"
      done
      echo "$row"
    done
  done
  stop_all
done
