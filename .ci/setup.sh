#!/usr/bin/env bash
# The system set-up the whole test suite needs, shared by ./run-tests.sh and .ci/run:
# xvfb-run and a font for the window tests, and a throwaway PostgreSQL cluster for the
# server's PostgreSQL tests. Source it:
#
#   source .ci/setup.sh     # installs what is missing, exports TARMAC_TEST_PG; sets tarmac_setup_missing
#   tarmac_teardown         # stops the cluster it started
#
# It acts only as root or with a sudo that needs no password; otherwise it changes nothing on
# the machine and lists, in tarmac_setup_missing, what is absent and the command that adds it.
# TARMAC_TEST_SETUP=0 turns it off; a TARMAC_TEST_PG already set is used as it stands.

tarmac_setup_missing=()
_tarmac_setup_dir="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
_tarmac_started_pg=""

_tarmac_as_root() {
    if [ "$(id -u)" -eq 0 ]; then
        "$@"
    else
        sudo -n "$@"
    fi
}

_tarmac_setup_main() {
    local privileged=""
    if [ "${TARMAC_TEST_SETUP:-1}" != "0" ]; then
        if [ "$(id -u)" -eq 0 ] || { command -v sudo >/dev/null 2>&1 && sudo -n true >/dev/null 2>&1; }; then
            privileged=1
        fi
    fi

    local need=()
    command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
    [ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
    if [ ${#need[@]} -gt 0 ] && [ -n "$privileged" ]; then
        echo "setup: installing ${need[*]}"
        if ! _tarmac_as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${need[@]}" >/tmp/tarmac-apt.log 2>&1; then
            _tarmac_as_root env DEBIAN_FRONTEND=noninteractive apt-get update -q >/tmp/tarmac-apt-update.log 2>&1
            _tarmac_as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "${need[@]}" >/tmp/tarmac-apt.log 2>&1 ||
                { echo "setup: apt-get install failed"; tail -n 20 /tmp/tarmac-apt.log; }
        fi
        hash -r
    fi
    if ! command -v xvfb-run >/dev/null 2>&1; then
        tarmac_setup_missing+=("window tests: xvfb-run is not installed; run ./run-tests.sh as root or with sudo, or once: sudo apt-get install -y xvfb xauth fonts-dejavu-core")
    fi

    if [ -z "${TARMAC_TEST_PG:-}" ]; then
        if [ -n "$privileged" ]; then
            local lines
            # Run as its own script (so a failure cannot end this shell) and hand back what it exported.
            if lines="$(_tarmac_as_root bash -c "source '$_tarmac_setup_dir/start-postgres.sh' >&2 && printf '%s\n%s\n%s\n' \"\$TARMAC_TEST_PG\" \"\$TARMAC_PG_DIR\" \"\$TARMAC_PG_BIN\"")"; then
                TARMAC_TEST_PG="$(sed -n 1p <<<"$lines")"
                TARMAC_PG_DIR="$(sed -n 2p <<<"$lines")"
                TARMAC_PG_BIN="$(sed -n 3p <<<"$lines")"
                export TARMAC_TEST_PG TARMAC_PG_DIR TARMAC_PG_BIN
                _tarmac_started_pg=1
                echo "setup: PostgreSQL for the server tests at $TARMAC_TEST_PG"
            else
                echo "setup: PostgreSQL did not start"
            fi
        fi
        if [ -z "${TARMAC_TEST_PG:-}" ]; then
            tarmac_setup_missing+=("PostgreSQL tests: no server (the storage tests ran on SQLite only); run ./run-tests.sh as root or with sudo, or TARMAC_TEST_PG='Host=...;Username=...;Database=...' ./run-tests.sh for a server of your own")
        fi
    fi
}

# Stops the PostgreSQL cluster this script started; one left by an earlier run is kept.
tarmac_teardown() {
    if [ -n "$_tarmac_started_pg" ] && [ -n "${TARMAC_PG_DIR:-}" ] && [ -n "${TARMAC_PG_BIN:-}" ]; then
        _tarmac_as_root su postgres -s /bin/sh -c "'$TARMAC_PG_BIN/pg_ctl' -D '$TARMAC_PG_DIR' -m fast stop" >/dev/null 2>&1 || true
        _tarmac_started_pg=""
    fi
}

_tarmac_setup_main
unset -f _tarmac_setup_main
