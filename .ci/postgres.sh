#!/usr/bin/env bash
# Starts a throwaway PostgreSQL 15 cluster on a free loopback port for the service store tests and
# prints its Npgsql connection string as the last line of stdout. Installs Debian's postgresql
# package when no server is found (as root, or through sudo when it needs no password).
# The cluster lives in a temporary folder with a random password; a run of this script two hours
# later stops it, or stop it with: pg_ctl -D <folder>/data stop   (the folder is printed on stderr)
set -euo pipefail

as_root() {
  if [ "$(id -u)" = 0 ]; then "$@"
  elif command -v sudo >/dev/null 2>&1; then sudo -n "$@"
  else echo "cannot install without root: $*" >&2; return 1
  fi
}

find_bin() {
  local d
  for d in /usr/lib/postgresql/15/bin /usr/lib/postgresql/*/bin; do
    if [ -x "$d/pg_ctl" ] && [ -x "$d/initdb" ]; then echo "$d"; return 0; fi
  done
  return 1
}

bin=$(find_bin) || {
  echo "installing postgresql" >&2
  as_root apt-get update -qq >/dev/null 2>&1 || true
  as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql-15 >/dev/null 2>&1 \
    || as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null 2>&1 \
    || { echo "PostgreSQL could not be installed" >&2; exit 1; }
  bin=$(find_bin) || { echo "PostgreSQL installed but pg_ctl not found" >&2; exit 1; }
}

# The server refuses to run as root: a root caller runs it as the package's postgres user.
run_as=()
if [ "$(id -u)" = 0 ]; then
  id postgres >/dev/null 2>&1 || { echo "running as root and there is no postgres user" >&2; exit 1; }
  run_as=(runuser -u postgres --)
fi

# Clusters this script started over two hours ago are stopped first, so runs do not pile up
# servers; younger ones may belong to a test run still going on beside this one.
for old in $(find /tmp -maxdepth 1 -name 'ramwheel-pg.*' -mmin +120 2>/dev/null); do
  if [ -f "$old/data/postmaster.pid" ]; then
    "${run_as[@]}" "$bin/pg_ctl" -D "$old/data" -m immediate stop >/dev/null 2>&1 || true
  fi
  [ -d "$old" ] && rm -rf "$old"
done

folder=$(mktemp -d /tmp/ramwheel-pg.XXXXXX)
chmod 700 "$folder"
password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf '%s\n' "$password" > "$folder/password"
chmod 600 "$folder/password"
[ ${#run_as[@]} -gt 0 ] && chown -R postgres "$folder"

port=""
for candidate in $(seq 54320 54420); do
  if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then port=$candidate; break; fi
done
[ -n "$port" ] || { echo "no free port between 54320 and 54420" >&2; exit 1; }

"${run_as[@]}" "$bin/initdb" -D "$folder/data" -U ramwheel --pwfile="$folder/password" -A scram-sha-256 \
  -E UTF8 --locale=C --no-sync >"$folder/initdb.log" 2>&1 \
  || { echo "initdb failed, see $folder/initdb.log" >&2; exit 1; }
rm -f "$folder/password"

"${run_as[@]}" "$bin/pg_ctl" -D "$folder/data" -l "$folder/server.log" -w -t 30 \
  -o "-c listen_addresses=127.0.0.1 -p $port -k $folder -c fsync=off -c synchronous_commit=off -c max_connections=200" \
  start >/dev/null \
  || { echo "PostgreSQL did not start, see $folder/server.log" >&2; exit 1; }

echo "PostgreSQL running in $folder on 127.0.0.1:$port (stop: ${run_as[*]} $bin/pg_ctl -D $folder/data stop)" >&2
echo "Host=127.0.0.1;Port=$port;Username=ramwheel;Password=$password;Database=postgres"
