#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the log server's tests and benchmarks.
#
#   eval "$(bash tools/postgres-test-cluster.sh start DIR)"   # DIR: a new empty folder
#   bash tools/postgres-test-cluster.sh stop DIR              # stops it and removes DIR
#
# start initdb's a cluster into DIR, listens on a free loopback port only, and prints the export
# lines for ASSIST_TEST_POSTGRES (the database's address) and ASSIST_TEST_POSTGRES_PASSWORD.
# PostgreSQL refuses to run as root, so under root the cluster belongs to the system user
# ludo-postgres (created when missing).
set -euo pipefail

command=${1:-}
dir=${2:-}
if [ -z "$command" ] || [ -z "$dir" ]; then
  echo "usage: $0 start|stop DIR" >&2
  exit 2
fi

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "postgres-test-cluster: the PostgreSQL server is not installed (tools/setup.sh installs it)" >&2
  exit 1
fi

owner=$(id -un)
as_owner() { "$@"; }
if [ "$(id -u)" -eq 0 ]; then
  owner=ludo-postgres
  id -u "$owner" >/dev/null 2>&1 || useradd --system --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin "$owner"
  as_owner() { runuser -u "$owner" -- "$@"; }
fi

case "$command" in
start)
  mkdir -p "$dir"
  password=$(od -An -N18 -tx1 /dev/urandom | tr -d ' \n')
  printf '%s\n' "$password" > "$dir/password"
  chmod 700 "$dir"
  chmod 600 "$dir/password"
  [ "$owner" = "$(id -un)" ] || chown -R "$owner" "$dir"
  as_owner "$bin/initdb" -D "$dir/data" -U assist --pwfile="$dir/password" --auth=scram-sha-256 \
    --encoding=UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
  # Tuned for bulk uploads on one machine: big buffers and rare checkpoints. Every commit still
  # waits for its WAL on disk (fsync and synchronous_commit stay on): a reply with code 0 promises that.
  cat >> "$dir/data/postgresql.conf" <<EOF
listen_addresses = '127.0.0.1'
unix_socket_directories = '$dir'
max_connections = 300
shared_buffers = 512MB
wal_buffers = 64MB
max_wal_size = 8GB
min_wal_size = 1GB
checkpoint_timeout = 30min
checkpoint_completion_target = 0.9
synchronous_commit = on
fsync = on
full_page_writes = on
wal_writer_delay = 10ms
huge_pages = off
autovacuum_vacuum_insert_threshold = -1
log_min_messages = warning
EOF
  for attempt in 1 2 3 4 5 6 7 8; do
    port=$(( 20000 + (RANDOM * 32768 + RANDOM) % 40000 ))
    # Something answers there already: try another.
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue
    if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -o "-p $port" -w -t 60 start >/dev/null 2>&1; then
      PGPASSWORD=$password as_owner "$bin/createdb" -h 127.0.0.1 -p "$port" -U assist assist
      echo "export ASSIST_TEST_POSTGRES='postgresql://assist@127.0.0.1:$port/assist'"
      echo "export ASSIST_TEST_POSTGRES_PASSWORD='$password'"
      exit 0
    fi
  done
  echo "postgres-test-cluster: the server did not start:" >&2
  tail -n 20 "$dir/server.log" >&2 || true
  exit 1
  ;;
stop)
  if [ -f "$dir/data/postmaster.pid" ]; then
    as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$dir"
  ;;
*)
  echo "usage: $0 start|stop DIR" >&2
  exit 2
  ;;
esac
