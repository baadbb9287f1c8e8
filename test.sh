#!/usr/bin/env bash
# Runs every test project; the window tests run in a real window under Xvfb.
# Ends with one line "N passed, N failed" (totals over all projects, with the Windows build's run under Wine
# counted as one when Wine is installed).
set -uo pipefail
cd "$(dirname "$0")"

results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT

# What the tests need besides the SDK: Xvfb and Mesa for the windows, xdotool to click and type in them, xprop and xwininfo to read a window's class,
# desktop-file-validate for the menu entry, zip and unzip for the archives.
missing_tools() {
    for tool in xvfb-run xdotool xprop xwininfo desktop-file-validate zip unzip; do command -v "$tool" >/dev/null 2>&1 || return 0; done
    [ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so -o -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] && return 1
    return 0
}

if missing_tools; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        echo "installing Xvfb, Mesa and the packaging tools for the tests..."
        (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libgl1 \
            x11-utils desktop-file-utils zip unzip >/dev/null) || echo "could not install them; the tests that need them will fail"
    else
        echo "Xvfb, Mesa or the packaging tools are missing and cannot be installed here; the tests that need them will fail"
    fi
fi

# strace fails real system calls for the tests of failing flushes (they are skipped without it).
if ! command -v strace >/dev/null 2>&1 && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing strace for the tests that fail real system calls..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq strace >/dev/null) || echo "could not install strace"
fi

# A build that fails stops here, with its errors: every test after it would only say that its build is missing.
if ! dotnet build BugTown.slnx -c Release -nologo -v q >"$results/build.log" 2>&1; then
    grep -E ": error |error MSB|error NU" "$results/build.log" | sort -u | head -40
    echo "the build failed (dotnet build BugTown.slnx -c Release): nothing was tested"
    exit 1
fi
grep -E ": warning " "$results/build.log" | sort -u

# The player builds, as release.sh makes them (it installs clang and zlib when it may): the window tests play the
# Linux one against the build above and read what every build ships.
echo "making the player builds..."
if ./release.sh --out "$results/dist" >"$results/release.log" 2>&1; then
    export BUGTOWN_PLAYER_BUILDS="$results/dist"
else
    cat "$results/release.log"; echo "release.sh failed; the player build tests will fail"
    export BUGTOWN_PLAYER_BUILDS="$results/dist-none"
fi

# The game speaks the system's language; the tests read its Simplified Chinese, the default, so they run in a locale
# that is none of its others.
export LC_ALL=C.UTF-8
unset LANGUAGE

status=0
checks_passed=0; checks_failed=0
check() { # name, command...: one more result in the totals
    local name="$1"; shift
    if "$@" >"$results/check.log" 2>&1; then checks_passed=$((checks_passed + 1)); tail -1 "$results/check.log"
    else checks_failed=$((checks_failed + 1)); status=1; cat "$results/check.log"; echo "FAILED: $name"; fi
}

run() { # project, [wrapper...]
    local project="$1"; shift
    local name; name="$(basename "$project")"
    "$@" dotnet test "$project" -c Release --no-build --nologo \
        --logger "trx;LogFileName=$results/$name.trx" --logger "console;verbosity=minimal" || status=1
}

run tests/BugTown.Engine.Tests
run tests/BugTown.Game.Tests
run tests/BugTown.Tests

# The window tests need a display: without one they say so here, once, instead of each crashing in its host.
display_problem() {
    command -v xvfb-run >/dev/null 2>&1 || { echo "xvfb-run is not installed"; return; }
    xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" dotnet src/BugTown/bin/Release/net10.0/BugTown.dll \
        --data-dir "$results/display-probe" --frames 1 >/dev/null 2>"$results/display.err"
    [ $? = 3 ] && tail -1 "$results/display.err"
}
problem="$(display_problem)"
if [ -z "$problem" ]; then
    run tests/BugTown.WindowTests xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp"
else
    echo "the window tests did not run: no display could be had ($problem)"
    status=1
fi

# The Windows build, played under Wine when Wine is installed (apt-get install wine64).
if command -v wine >/dev/null 2>&1 && [ -d "$results/dist/win-x64" ]; then
    check "the Windows build under Wine" packaging/check-windows.sh "$results/dist/win-x64"
fi

# The code's layout, as .editorconfig says it (dotnet format BugTown.slnx puts it right).
check "dotnet format --verify-no-changes (run: dotnet format BugTown.slnx)" \
    dotnet format BugTown.slnx --verify-no-changes --no-restore

passed=$checks_passed; failed=$checks_failed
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
