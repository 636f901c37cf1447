#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line "N passed, N failed",
# summed over all projects. Exit status is non-zero when any test failed or the build broke.
# Extra arguments go to `dotnet test` (for example --filter).
set -uo pipefail
cd "$(dirname "$0")"

results="${TARMAC_TEST_RESULTS:-$PWD/out/test-results}"
rm -rf "$results"
mkdir -p "$results"

dotnet test Tarmac.sln --nologo --logger "trx" --results-directory "$results" "$@"
status=$?

passed=0
failed=0
skipped=0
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
done

# A build failure runs no tests at all; count it as a failure so it can never pass silently.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
