#!/usr/bin/env bash
# The backend under load: 10, 100 and 1,000 simulated players for 60 s against one backend process on
# SQLite and on PostgreSQL, then 1,000 against two and four processes on one PostgreSQL. The PostgreSQL
# server is the run's own (.ci/postgres.sh, on 127.0.0.1), unless BACKEND_LOAD_POSTGRES names one.
# Every run stops by itself; the figures go to stdout.
#
#   bash bench/Backend.Load/run.sh [sqlite|postgres|processes|all] [arguments for the load, which go first and win]
set -euo pipefail
cd "$(dirname "$0")/../.."
what=${1:-all}
shift || true

dotnet build -c Release bench/Backend.Load -v quiet -nologo >/dev/null
load=bench/Backend.Load/bin/Release/net10.0/Backend.Load

if [ "$what" = sqlite ] || [ "$what" = all ]; then
  "$load" "$@" --provider Sqlite --players 10,100,1000
fi
if [ "$what" != sqlite ]; then
  if [ -z "${BACKEND_LOAD_POSTGRES:-}" ]; then
    source .ci/postgres.sh
    trap pg_stop EXIT
    pg_start
    export BACKEND_LOAD_POSTGRES=$BACKEND_TEST_POSTGRES
  fi
  if [ "$what" = postgres ] || [ "$what" = all ]; then
    "$load" "$@" --provider Postgres --players 10,100,1000
  fi
  if [ "$what" = processes ] || [ "$what" = all ]; then
    "$load" "$@" --provider Postgres --players 1000 --processes 2,4
  fi
fi
