# Sourced by .ci/run: a throwaway PostgreSQL cluster on a loopback port for the server's tests.
# Exports MOSSWICK_TEST_POSTGRES; stop_test_postgres removes the cluster again.

start_test_postgres() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ]; then
    echo "postgres: no PostgreSQL binaries found" >&2
    return 1
  fi
  PG_DIR=$(mktemp -d /tmp/mosswick-pg.XXXXXX)
  local password
  password=$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9')
  printf '%s\n' "$password" > "$PG_DIR/pwfile"
  # PostgreSQL refuses to run as root: the cluster belongs to the postgres user there.
  PG_AS=()
  if [ "$(id -u)" = 0 ]; then
    chown -R postgres: "$PG_DIR"
    PG_AS=(runuser -u postgres --)
  fi
  "${PG_AS[@]}" "$bin/initdb" -D "$PG_DIR/data" -U mosswick --auth=scram-sha-256 --pwfile="$PG_DIR/pwfile" -E UTF8 >"$PG_DIR/initdb.log" 2>&1 \
    || { cat "$PG_DIR/initdb.log" >&2; return 1; }
  PG_BIN=$bin
  local port
  for port in 55432 55433 55434 55435 55436; do
    if "${PG_AS[@]}" "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 30 \
         -o "-p $port -k $PG_DIR -c listen_addresses=127.0.0.1 -c fsync=off" start >/dev/null 2>&1; then
      PGPASSWORD=$password "$bin/psql" -h 127.0.0.1 -p "$port" -U mosswick -d postgres -qc "CREATE DATABASE mosswick_test" >/dev/null \
        || return 1
      export MOSSWICK_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=mosswick;Password=$password;Database=mosswick_test"
      echo "postgres: test cluster on 127.0.0.1:$port"
      return 0
    fi
  done
  cat "$PG_DIR/server.log" >&2
  return 1
}

stop_test_postgres() {
  if [ -n "${PG_DIR:-}" ] && [ -d "$PG_DIR/data" ]; then
    "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate stop >/dev/null 2>&1 || true
    rm -rf "$PG_DIR"
  fi
}
