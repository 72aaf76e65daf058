# PostgreSQL for the server's persistence tests: a private cluster on a loopback port.
# Sourced by .ci/run; exports BRAKMAR_TEST_PG, which the PostgreSQL variants of the tests read.
# A failure here only warns: those tests then skip, and the log says why.
brakmar_pg_setup() {
  ci_apt_install postgresql || { echo "WARNING: postgresql could not be installed"; return 1; }
  local bin dir port pwfile
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  [ -x "$bin/initdb" ] || { echo "WARNING: initdb not found"; return 1; }
  dir=${BRAKMAR_PG_DIR:-/tmp/brakmar-pg}
  port=${BRAKMAR_PG_PORT:-55432}
  pwfile="$dir/password"
  if ! "$bin/pg_isready" -q -h 127.0.0.1 -p "$port" 2>/dev/null; then
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      rm -rf "$dir"
      mkdir -p "$dir"
      head -c 18 /dev/urandom | base64 | tr '+/' '-_' > "$pwfile"
      chmod 600 "$pwfile"
      chown -R postgres "$dir"
      runuser -u postgres -- "$bin/initdb" -D "$dir/data" -U brakmar --pwfile="$pwfile" \
        -A scram-sha-256 -E UTF8 >"$dir/initdb.log" 2>&1 || { echo "WARNING: initdb failed"; cat "$dir/initdb.log"; return 1; }
    fi
    runuser -u postgres -- "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -c unix_socket_directories=$dir -c max_connections=200" start \
      >/dev/null || { echo "WARNING: PostgreSQL did not start"; cat "$dir/server.log"; return 1; }
  fi
  local pw
  pw=$(cat "$pwfile")
  PGPASSWORD="$pw" psql -h 127.0.0.1 -p "$port" -U brakmar -d postgres -tAc \
    "SELECT 1 FROM pg_database WHERE datname='brakmar_test'" | grep -q 1 ||
    PGPASSWORD="$pw" psql -h 127.0.0.1 -p "$port" -U brakmar -d postgres -qc "CREATE DATABASE brakmar_test" ||
    { echo "WARNING: could not create the test database"; return 1; }
  export BRAKMAR_TEST_PG="Host=127.0.0.1;Port=$port;Username=brakmar;Password=$pw;Database=brakmar_test"
  echo "PostgreSQL ready on 127.0.0.1:$port (BRAKMAR_TEST_PG exported)"
}
brakmar_pg_setup || echo "WARNING: PostgreSQL tests will be skipped"
unset -f brakmar_pg_setup
