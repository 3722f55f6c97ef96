#!/usr/bin/env bash
# Builds everything in Release, runs every test project (the window tests under Xvfb with Mesa's
# software OpenGL) and ends with the line "N passed, N failed, N skipped". Exits non-zero on any failure.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

if ! bash scripts/setup.sh; then
    echo "setup failed"
    echo "0 passed, 0 failed, 0 skipped"
    exit 1
fi

if ! dotnet build Client.sln -c Release; then
    echo "build failed"
    echo "0 passed, 0 failed, 0 skipped"
    exit 1
fi

results="$root/.ci/results"
rm -rf "$results"
mkdir -p "$results"

status=0
passed=0
failed=0
skipped=0

# Adds up the counters of one project's TRX file; a missing file after a failed run counts as a failure.
count() {
    local trx="$results/$1.trx"
    if [ ! -f "$trx" ]; then
        echo "no test results for $1"
        status=1
        return
    fi
    local counters p f t e
    counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
    p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    f="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    t="$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")"
    e="$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${f:-0}))
    # The TRX file lists skipped tests among the total but not among the executed ones.
    skipped=$((skipped + ${t:-0} - ${e:-0}))
}

run_tests() {
    local name="$1"
    shift
    echo "== $name"
    if ! "$@" dotnet test "tests/$name" -c Release --no-build \
        --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=minimal" \
        --results-directory "$results"; then
        status=1
    fi
    count "$name"
}

run_tests Orrin.Tests env
run_tests Client.Tests env
run_tests Client.WindowTests env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24"

if [ "$failed" -gt 0 ]; then status=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
