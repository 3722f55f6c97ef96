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
# picks (an empty filter picks them all); LABEL names its results file. Its console output goes to LABEL.log.
run_tests() {
    local label="$1" project="$2" filter="$3"
    shift 3
    local args=()
    [ -n "$filter" ] && args=(--filter "$filter")
    "$@" dotnet test "tests/$project" -c Release --no-build "${args[@]}" \
        --logger "trx;LogFileName=$label.trx" --logger "console;verbosity=minimal" \
        --results-directory "$results" >"$results/$label.log" 2>&1
}

# The test processes run side by side, at most $jobs at once (CLIENT_TEST_JOBS; by default a quarter of the
# cores, at least one and at most four: the window tests draw with software OpenGL and their frame pacing must
# keep up). Each job's output is printed whole when it ends, so that the log reads one process at a time.
jobs="${CLIENT_TEST_JOBS:-$(( $(nproc) / 4 ))}"
[ "$jobs" -ge 1 ] 2>/dev/null || jobs=1
[ "$jobs" -le 4 ] || jobs=4
labels=()
declare -A pids=()

# finish_one: waits for any running job, prints its output and notes a failure.
finish_one() {
    local done_pid label
    wait -n -p done_pid
    local rc=$?
    label="${pids[$done_pid]}"
    unset "pids[$done_pid]"
    echo "== $label"
    cat "$results/$label.log"
    [ "$rc" -eq 0 ] || status=1
}

# start LABEL PROJECT FILTER [COMMAND PREFIX...]: starts one test process once a slot is free.
start() {
    while [ "${#pids[@]}" -ge "$jobs" ]; do finish_one; done
    run_tests "$@" &
    pids[$!]="$1"
    labels+=("$1")
}

# The window tests run under Xvfb with Mesa's software OpenGL, each process under a virtual display of its own
# (xvfb-run -a looks for a free display from its own starting number, so side-by-side starts do not race for one).
slot=0
prefix=()
next_display() {
    slot=$((slot + 1))
    prefix=(env LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -n $((100 + 20 * slot)) -s "-screen 0 1280x1024x24")
}
# Each class that opens the window host inside the test process gets a process of its own: a native window opened
# after another one closed in the same process is where the GL stack has been seen to crash, and one crash must not
# take every other window test with it. The classes are found by what they do: a test file that makes a WindowHost,
# itself or through the shared set-up (one type per file, named as the file); the filter ends in the dot before the
# test's name, so that one class's name that begins another's does not pick both.
mapfile -t in_process < <(grep -lE "new WindowHost|InProcessSample\.OpenWindow" tests/Client.WindowTests/*.cs \
    | xargs grep -lE "\[(Window)?(Fact|Theory)" | xargs -n 1 basename | sed 's/\.cs$//' | sort)
rest=""
for c in "${in_process[@]}"; do
    rest="${rest:+$rest&}FullyQualifiedName!~Client.WindowTests.$c."
done
# The process holding the other window tests starts first: it is the longest.
next_display
start Client.WindowTests Client.WindowTests "$rest" "${prefix[@]}"
start Orrin.Tests Orrin.Tests ""
start Client.Tests Client.Tests ""
for c in "${in_process[@]}"; do
    next_display
    start "Client.WindowTests.$c" Client.WindowTests "FullyQualifiedName~Client.WindowTests.$c." "${prefix[@]}"
done
while [ "${#pids[@]}" -gt 0 ]; do finish_one; done
for label in "${labels[@]}"; do count "$label"; done

if [ "$failed" -gt 0 ]; then status=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
