#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster for the tests and the load benchmark: its own folder under
# a fresh temporary folder, 127.0.0.1 on a free port, its socket in that folder, no system service.
# With a command, runs it with ORCHARD_TEST_POSTGRES set to the cluster's connection string and
# passes on its exit code; without one, prints the connection string and waits for Ctrl+C. The
# cluster is stopped and its folder removed on exit either way.
#
#   tools/test-postgres.sh dotnet test tests/OrchardDash.Server.Tests
#   tools/test-postgres.sh            # then, in another shell: export ORCHARD_TEST_POSTGRES='...'
#
# Needs Debian's postgresql package (binaries under /usr/lib/postgresql/*/bin). As root, the
# cluster runs as the user "nobody" (PostgreSQL refuses to run as root).
set -euo pipefail

bin=""
for candidate in /usr/lib/postgresql/*/bin; do
  [[ -x "$candidate/initdb" ]] && bin="$candidate"
done
if [[ -z "$bin" ]]; then
  echo "test-postgres: PostgreSQL is not installed (apt-get install postgresql)" >&2
  exit 1
fi

folder="$(mktemp -d "${TMPDIR:-/tmp}/od-postgres.XXXXXX")"
as_owner=()
if [[ "$(id -u)" == 0 ]]; then
  chown nobody "$folder"
  as_owner=(runuser -u nobody --)
fi

stop() {
  "${as_owner[@]}" "$bin/pg_ctl" -D "$folder/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$folder"
}
trap stop EXIT
trap 'exit 130' INT TERM

"${as_owner[@]}" "$bin/initdb" -D "$folder/data" -U orchard --auth=trust --no-instructions -E UTF8 >"$folder/initdb.log" 2>&1 ||
  { cat "$folder/initdb.log" >&2; exit 1; }

# A port nothing listens on; if another program takes it first, the start fails and the next is tried.
started=""
for _ in 1 2 3 4 5 6 7 8; do
  port=$((20000 + RANDOM % 30000))
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
    continue
  fi
  if "${as_owner[@]}" "$bin/pg_ctl" -D "$folder/data" -l "$folder/server.log" -w -t 30 \
      -o "-p $port -k $folder -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null; then
    started=yes
    break
  fi
done
if [[ -z "$started" ]]; then
  echo "test-postgres: the cluster did not start:" >&2
  cat "$folder/server.log" >&2 || true
  exit 1
fi

export ORCHARD_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=orchard;Database=postgres"
echo "test-postgres: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port (ORCHARD_TEST_POSTGRES=$ORCHARD_TEST_POSTGRES)"
if (($# == 0)); then
  echo "test-postgres: Ctrl+C stops it"
  while true; do sleep 3600; done
fi
set +e
"$@"
code=$?
set -e
exit "$code"
