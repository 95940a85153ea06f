# Sourced by .ci/run: a PostgreSQL server of the run's own for the backend's storage tests.
# Installs Debian's postgresql when missing, runs it as a non-root user on 127.0.0.1 on a free port with
# its data under a temporary folder and a random password, creates the test database and exports
# BACKEND_TEST_POSTGRES (the connection string the tests read). pg_stop stops it and removes the folder.

pg_start() {
  if ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends postgresql >/dev/null
  fi
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
  PG_DIR=$(mktemp -d /tmp/arena-pg.XXXXXX)
  local run_as=()
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || useradd --system --home-dir "$PG_DIR" --shell /usr/sbin/nologin postgres
    chown postgres "$PG_DIR"
    run_as=(runuser -u postgres --)
  fi
  PG_RUN_AS=("${run_as[@]}")
  PG_BIN=$bin
  local password port
  password=$(python3 -c 'import secrets; print(secrets.token_urlsafe(24))')
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
  printf '%s\n' "$password" > "$PG_DIR/pw"
  chmod 600 "$PG_DIR/pw"
  if [ ${#run_as[@]} -gt 0 ]; then chown postgres "$PG_DIR/pw"; fi
  "${run_as[@]}" "$bin/initdb" -D "$PG_DIR/data" -U arena --no-locale --auth=scram-sha-256 --pwfile="$PG_DIR/pw" -E UTF8 >/dev/null
  rm -f "$PG_DIR/pw"
  "${run_as[@]}" "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $PG_DIR -c fsync=off -c max_connections=200" start >/dev/null
  PGPASSWORD=$password "$bin/psql" -h 127.0.0.1 -p "$port" -U arena -d postgres -q -c "CREATE DATABASE backend_test" >/dev/null
  export BACKEND_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=arena;Password=$password;Database=backend_test"
  export BACKEND_REQUIRE_POSTGRES=1
  echo "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') for the storage tests on 127.0.0.1:$port"
}

pg_stop() {
  if [ -n "${PG_DIR:-}" ] && [ -d "$PG_DIR/data" ]; then
    "${PG_RUN_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$PG_DIR"
  fi
}
