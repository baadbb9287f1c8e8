#!/usr/bin/env bash
# Runs every test project; the window tests run in a real window under Xvfb.
# Ends with one line "N passed, N failed" (totals over all projects).
set -uo pipefail
cd "$(dirname "$0")"

results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT

need_window_tools() {
    command -v xvfb-run >/dev/null 2>&1 && command -v xdotool >/dev/null 2>&1 && [ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so -o -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] && return 1
    return 0
}

if need_window_tools; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        echo "installing Xvfb, Mesa and xdotool for the window tests..."
        (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libgl1 >/dev/null) \
            || echo "could not install Xvfb; the window tests will fail"
    else
        echo "Xvfb or Mesa is missing and cannot be installed here; the window tests will fail"
    fi
fi

dotnet build BugTown.slnx -c Release -nologo -v q 2>&1 | grep -E "error|Warn.*[1-9] Warn" || true

# The Linux player build, as release.sh makes it (it installs clang and zlib when it may): the window tests
# play it against the build above.
echo "making the Linux player build..."
if ./release.sh --out "$results/dist" linux-x64 >"$results/release.log" 2>&1; then
    export BUGTOWN_PLAYER_BUILD="$results/dist/linux-x64"
else
    cat "$results/release.log"; echo "release.sh failed; the player build tests will fail"
    export BUGTOWN_PLAYER_BUILD="$results/dist/none"
fi

status=0
run() { # project, [wrapper...]
    local project="$1"; shift
    local name; name="$(basename "$project")"
    "$@" dotnet test "$project" -c Release --no-build --nologo \
        --logger "trx;LogFileName=$results/$name.trx" --logger "console;verbosity=minimal" || status=1
}

run tests/BugTown.Engine.Tests
run tests/BugTown.Game.Tests
run tests/BugTown.Tests
run tests/BugTown.WindowTests xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp"

passed=0; failed=0
for trx in "$results"/*.trx; do
    [ -e "$trx" ] || continue
    counters="$(grep -o '<Counters [^>]*>' "$trx" | head -1)"
    p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    f="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")"
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
if [ "$(ls "$results"/*.trx 2>/dev/null | wc -l)" -lt 4 ]; then status=1; fi
echo "$passed passed, $failed failed"
[ "$failed" = "0" ] || status=1
exit $status
