#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line "N passed, N failed, N skipped",
# summed over all projects. Exit status is non-zero when any test failed or the build broke.
# First it sets the machine up for the whole suite (.ci/setup.sh: xvfb-run, a font and a
# throwaway PostgreSQL) when it may: as root or with a sudo that asks no password. Otherwise the
# tests that need what is missing are skipped and listed at the end, with the command that
# enables them. Extra arguments go to `dotnet test` (for example --filter).
set -uo pipefail
cd "$(dirname "$0")"

# shellcheck source=.ci/setup.sh
source .ci/setup.sh
trap tarmac_teardown EXIT

results="${TARMAC_TEST_RESULTS:-$PWD/out/test-results}"
rm -rf "$results"
mkdir -p "$results"

dotnet test Tarmac.sln --nologo --logger "trx" --results-directory "$results" "$@"
status=$?

passed=0
failed=0
skipped=0
skipped_tests=()
shopt -s nullglob
for trx in "$results"/*.trx; do
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
    e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
    skipped=$((skipped + ${t:-0} - ${e:-0}))
    while IFS= read -r name; do
        [ -n "$name" ] && skipped_tests+=("$name")
    done < <(grep -o '<UnitTestResult [^>]*outcome="NotExecuted"[^>]*>' "$trx" | sed -n 's/.* testName="\([^"]*\)".*/\1/p')
done

# A build failure runs no tests at all; count it as a failure so it can never pass silently.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1
fi
if [ ${#skipped_tests[@]} -gt 0 ] || [ ${#tarmac_setup_missing[@]} -gt 0 ]; then
    echo
    if [ ${#skipped_tests[@]} -gt 0 ]; then
        echo "Skipped:"
        printf '  %s\n' "${skipped_tests[@]}"
    fi
    if [ ${#tarmac_setup_missing[@]} -gt 0 ]; then
        echo "Not set up on this machine:"
        printf '  %s\n' "${tarmac_setup_missing[@]}"
    fi
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
