#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster for the server tests and exports its
# connection string as TARMAC_TEST_PG.
#
#   source .ci/start-postgres.sh      # sets TARMAC_TEST_PG in this shell
#   bash .ci/start-postgres.sh        # prints TARMAC_TEST_PG=... on the last line
#
# Needs root (it installs PostgreSQL when missing and runs it as the postgres
# user). The cluster lives in a private folder, listens on 127.0.0.1 only, on a
# private port (TARMAC_PG_PORT, default 55432), and is stopped again by
# `pg_ctl -D "$TARMAC_PG_DIR" stop` or simply left for the machine to discard.

_tarmac_pg_main() {
    local port="${TARMAC_PG_PORT:-55432}"
    # A cluster left over from an earlier run may hold the port: take the next free one.
    local tries=0
    while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do
        port=$((port + 1))
        tries=$((tries + 1))
        if [ $tries -ge 50 ]; then
            echo "start-postgres: no free port found" >&2
            return 1
        fi
    done
    local bindir=""

    _tarmac_pg_find_bindir() {
        local d
        for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
            if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then
                echo "$d"
                return 0
            fi
        done
        return 1
    }

    bindir="$(_tarmac_pg_find_bindir || true)"
    if [ -z "$bindir" ]; then
        echo "start-postgres: installing postgresql" >&2
        if ! DEBIAN_FRONTEND=noninteractive apt-get install -y postgresql >&2; then
            DEBIAN_FRONTEND=noninteractive apt-get update >&2 || true
            DEBIAN_FRONTEND=noninteractive apt-get install -y postgresql >&2 || {
                echo "start-postgres: could not install postgresql" >&2
                return 1
            }
        fi
        bindir="$(_tarmac_pg_find_bindir || true)"
        if [ -z "$bindir" ]; then
            echo "start-postgres: postgresql installed but initdb not found" >&2
            return 1
        fi
    fi

    local dir
    dir="$(mktemp -d /tmp/tarmac-pg.XXXXXX)" || return 1
    chown postgres:postgres "$dir"
    chmod 700 "$dir"

    if ! su postgres -s /bin/sh -c "'$bindir/initdb' -D '$dir/data' -A trust -U postgres --no-sync" >"$dir/initdb.log" 2>&1; then
        echo "start-postgres: initdb failed:" >&2
        cat "$dir/initdb.log" >&2
        return 1
    fi
    # fsync stays on: the durability test relies on committed rows surviving.
    if ! su postgres -s /bin/sh -c "'$bindir/pg_ctl' -D '$dir/data' -l '$dir/server.log' -w -t 30 -o \"-p $port -k '$dir' -c listen_addresses=127.0.0.1 -c max_connections=300\" start" >&2; then
        echo "start-postgres: server did not start:" >&2
        cat "$dir/server.log" >&2
        return 1
    fi

    export TARMAC_PG_DIR="$dir/data"
    export TARMAC_PG_BIN="$bindir"
    export TARMAC_TEST_PG="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
    echo "TARMAC_TEST_PG=$TARMAC_TEST_PG"
}

_tarmac_pg_main "$@"
_tarmac_pg_rc=$?
unset -f _tarmac_pg_main _tarmac_pg_find_bindir
# When sourced, do not exit the caller's shell.
(return 0 2>/dev/null) && return $_tarmac_pg_rc || exit $_tarmac_pg_rc
