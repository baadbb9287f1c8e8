#!/usr/bin/env bash
# Plays the Windows build under Wine as a player would, when Wine is installed: --version, then three whole games
# headless with the files in %LOCALAPPDATA%\BugTown, one left by quitting and continued at the next start, a second copy on the
# same folder, and the window where Wine's OpenGL can open one. Says what it found; exits non-zero on a fault.
#   packaging/check-windows.sh DIST/win-x64
set -uo pipefail
build="$(cd "$1" && pwd)"
root="$(cd "$(dirname "$0")/.." && pwd)"
if ! command -v wine >/dev/null 2>&1; then
    echo "check-windows: Wine is not installed here (apt-get install wine64): the Windows build was not run"
    exit 0
fi
prefix="$(mktemp -d)"
work="$(mktemp -d)"
xvfb=""
trap 'wineserver -k >/dev/null 2>&1; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$prefix" "$work"' EXIT
export WINEPREFIX="$prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
# One X server for the whole check: Wine's desktop process keeps the display it first met.
if command -v Xvfb >/dev/null 2>&1; then
    n=70
    while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
else
    unset DISPLAY
fi
faults=0
fault() { echo "check-windows: FAULT: $*"; faults=$((faults + 1)); }
game() { wine "$build/BugTown.exe" "$@"; }

wineboot -i >/dev/null 2>&1
said="$(game --version 2>/dev/null | tr -d '\r')"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)"
[ "$said" = "Bug 小镇 (Bug Town) $version" ] || fault "--version said '$said'"

# The data folder is the player's %LOCALAPPDATA%\BugTown.
local_app_data="$(wine cmd /c echo %LOCALAPPDATA% 2>/dev/null | tr -d '\r')"
data="$(winepath -u "$local_app_data" 2>/dev/null)/BugTown"
cat "$root"/bench/scripts/one-game.txt > "$work/first.txt"
cat "$root"/bench/scripts/continued-game.txt "$root"/bench/scripts/next-game.txt > "$work/rest.txt"
printf 'await menu 10\nnew\nawait playing 10\nwalkto 1\ninteract\nfix\nawait playing 5\nquit\n' > "$work/leave.txt"
printf 'await menu 10\ncontinue\nawait playing 10\nexpect actions 1\nexpect nest 4\nquit\n' > "$work/come-back.txt"
for script in first rest leave come-back; do
    game --headless --script "$(winepath -w "$work/$script.txt")" >"$work/$script.out" 2>"$work/$script.err"
    code=$?
    [ $code = 0 ] || fault "the $script games ended with $code: $(tr -d '\r' < "$work/$script.err" | grep -v '^{' | tail -3)"
done
for file in lumavelhistorysavev1.xdata preferences.json bugtown.log; do
    [ -f "$data/$file" ] || fault "no $file in $local_app_data\\BugTown"
done
endings="$(grep -o endname "$data/lumavelhistorysavev1.xdata" 2>/dev/null | wc -l)"
[ "$endings" -ge 3 ] || fault "the history holds $endings endings after three whole games"
ls "$data" | grep -q '\.tmp$' && fault "temporary files left in the data folder: $(ls "$data" | grep '\.tmp$')"

# A second copy on the same folder leaves with code 5 while the first holds it (a window, which plays in real time).
if [ -n "$xvfb" ]; then
    held="$(winepath -w "$work/held")"
    printf 'await menu 20\nwait 10\nquit\n' > "$work/hold.txt"
    wine "$build/BugTown.exe" --data-dir "$held" --script "$(winepath -w "$work/hold.txt")" >/dev/null 2>&1 &
    holder=$!
    for _ in $(seq 60); do grep -q "save exists" "$work/held/bugtown.log" 2>/dev/null && break; sleep 0.5; done
    game --data-dir "$held" --headless --frames 5 >/dev/null 2>"$work/second.err"
    code=$?
    wait $holder
    [ $code = 5 ] || fault "a second copy on the same folder ended with $code, not 5: $(tr -d '\r' < "$work/second.err" | tail -1)"
fi

# The window, where Wine's OpenGL can open one (on Xvfb here).
if [ -n "$xvfb" ]; then
    printf 'await menu 20\nscreenshot menu\nsettings\nawait settings 10\nscreenshot settings\nquit\n' > "$work/window.txt"
    wine "$build/BugTown.exe" --data-dir "$(winepath -w "$work/window-data")" \
        --screenshots "$(winepath -w "$work/shots")" --script "$(winepath -w "$work/window.txt")" >"$work/window.out" 2>"$work/window.err"
    code=$?
    if [ $code = 0 ] && [ -s "$work/shots/menu.png" ]; then
        echo "check-windows: the window opened under Wine and took its screenshots"
        [ -n "${BUGTOWN_WINE_SHOTS:-}" ] && mkdir -p "$BUGTOWN_WINE_SHOTS" && cp "$work"/shots/*.png "$BUGTOWN_WINE_SHOTS/"
    elif [ $code = 3 ]; then
        echo "check-windows: Wine's OpenGL could not open the window here: $(tr -d '\r' < "$work/window.err" | tail -1)"
    else
        fault "the window ended with $code: $(tr -d '\r' < "$work/window.err" | grep -v '^{' | tail -3)"
    fi
fi

if [ $faults = 0 ]; then echo "check-windows: the Windows build played its games under Wine ($(wine --version)), files in %LOCALAPPDATA%\\BugTown"; fi
exit $((faults > 0))
