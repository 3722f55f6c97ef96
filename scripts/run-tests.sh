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

# run_tests LABEL PROJECT FILTER [COMMAND PREFIX...]: one test process for the project's tests that the filter
# picks (an empty filter picks them all); LABEL names its results file.
run_tests() {
    local label="$1" project="$2" filter="$3"
    shift 3
    echo "== $label"
    local args=()
    [ -n "$filter" ] && args=(--filter "$filter")
    if ! "$@" dotnet test "tests/$project" -c Release --no-build "${args[@]}" \
        --logger "trx;LogFileName=$label.trx" --logger "console;verbosity=minimal" \
        --results-directory "$results"; then
        status=1
    fi
    count "$label"
}

run_tests Orrin.Tests Orrin.Tests ""
run_tests Client.Tests Client.Tests ""

# The window tests run under Xvfb with Mesa's software OpenGL. Each class that opens the window host inside the
# test process gets a process of its own: a native window opened after another one closed in the same process
# is where the GL stack has been seen to crash, and one crash must not take every other window test with it.
xvfb=(env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24")
# The classes are found by what they do: a test file that makes a WindowHost, itself or through the shared set-up
# (one type per file, named as the file).
mapfile -t in_process < <(grep -lE "new WindowHost|InProcessSample\.OpenWindow" tests/Client.WindowTests/*.cs | xargs -n 1 basename | sed 's/\.cs$//' | sort)
rest=""
for c in "${in_process[@]}"; do
    run_tests "Client.WindowTests.$c" Client.WindowTests "FullyQualifiedName~Client.WindowTests.$c" "${xvfb[@]}"
    rest="${rest:+$rest&}FullyQualifiedName!~Client.WindowTests.$c"
done
run_tests Client.WindowTests Client.WindowTests "$rest" "${xvfb[@]}"

if [ "$failed" -gt 0 ]; then status=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
