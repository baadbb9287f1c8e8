#!/usr/bin/env bash
# Builds the game for players: one folder per platform under dist/ (or --out DIR), and beside each an archive named
# after the game's version (Directory.Build.props), packed the way that system's players install games.
#   ./release.sh                          linux-x64 win-x64 osx-arm64 osx-x64
#   ./release.sh [--out DIR] RID...       only these
#   ./release.sh --check [--out DIR]      then runs what can be run here: the Windows build under Wine, when
#                                         Wine is installed (a whole headless game, files in %LOCALAPPDATA%)
# Linux is compiled ahead of time to native code (NativeAOT: no .NET needed, starts fastest); it needs clang
# and zlib, installed here with apt-get when run as root. Windows and macOS cannot be compiled to native code
# from Linux, so they are self-contained (the trimmed .NET runtime inside the folder) and precompiled (ReadyToRun).
#   linux-x64   BugTown-VERSION-linux-x64.tar.gz   a folder: BugTown, its icons, a .desktop entry and its installer,
#                                                  an AppStream metainfo file
#   win-x64     BugTown-VERSION-win-x64.zip        a folder: BugTown.exe with its icon and version resource
#   osx-*       BugTown-VERSION-osx-*.zip          "Bug 小镇.app" (Info.plist, the icon, everything inside) and README.txt
set -euo pipefail
cd "$(dirname "$0")"
root="$(pwd)"

out="$root/dist"
rids=()
check=false
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "release.sh: --out needs a folder" >&2; exit 2; }
               out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
        --check) check=true; shift ;;
        -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
        *) echo "release.sh: unknown target '$1' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)"
[ -n "$version" ] || { echo "release.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
released="$(sed -n "s/^## $version — \([0-9-]*\).*/\1/p" CHANGELOG.md | head -1)"
[ -n "$released" ] || { echo "release.sh: CHANGELOG.md has no entry '## $version — YYYY-MM-DD'" >&2; exit 1; }
app="Bug 小镇.app"

# NativeAOT links with clang against zlib.
native_toolchain() {
    command -v clang >/dev/null 2>&1 && [ -e /usr/include/zlib.h ] && return 0
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        echo "installing clang and zlib for the native build..."
        (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq clang zlib1g-dev >/dev/null) || true
    fi
    command -v clang >/dev/null 2>&1 && [ -e /usr/include/zlib.h ]
}

# The runtime's own licence and third-party notices come from the runtime pack each build is made from.
packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')"
runtime_version="$(dotnet msbuild src/BugTown/BugTown.csproj -getProperty:BundledNETCoreAppPackageVersion)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The icons, drawn by the game from its own art at whole pixels: this machine's build makes them.
dotnet build src/BugTown/BugTown.csproj -c Release -nologo -v q >/dev/null
dotnet "$root/src/BugTown/bin/Release/net10.0/BugTown.dll" --icons "$work/icons" >/dev/null

# The build's licences: the game's own, the fonts', the runtime's, and each notice in packaging/licences whose
# first line ("Files: ...") names a file the build ships, so a library's notice comes and goes with the library.
# Bindings compiled into the executable (NativeAOT) leave no file of their own: their notice's second line
# ("Beside: ...") names the native library they come with.
licences() { # folder rid build
    local pack="$packages/microsoft.netcore.app.runtime.$2/$runtime_version" notice file
    mkdir -p "$1"
    cp "$root/LICENSE" "$1/BugTown-LICENSE.txt"
    cp "$root"/assets/fonts/LICENSE-*.txt "$1/"
    for notice in "$root"/packaging/licences/*.txt; do
        for file in $(sed -n '1s/^Files: //p; 2s/^Beside: //p' "$notice"); do
            if [ -n "$(find "$3" -name "$file" -print -quit)" ]; then cp "$notice" "$1/"; break; fi
        done
    done
    cp "$pack/LICENSE.TXT" "$1/dotnet-LICENSE.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$1/dotnet-THIRD-PARTY-NOTICES.txt"
}

# The lowest system each build runs on, as its binaries declare it: the highest glibc symbol version any ELF file
# needs, the highest macOS version any Mach-O file declares. The README says the same; a test keeps both true.
macos_minimum() { case "$1" in osx-*) echo 12.0 ;; esac; }
runs_on() {
    case "$1" in
        linux-x64) echo "Linux on x64 with glibc 2.34 or later (Ubuntu 22.04, Debian 12, Fedora 35, RHEL 9 and later)" ;;
        win-x64) echo "Windows 10 or later on x64" ;;
        osx-arm64) echo "macOS $(macos_minimum "$1") or later on Apple silicon" ;;
        osx-x64) echo "macOS $(macos_minimum "$1") or later on Intel" ;;
    esac
}

players() { # file
    sed "s/@VERSION@/$version/; s/@SYSTEM@/$(runs_on "$rid")/" "$root/packaging/PLAYERS.txt" > "$1"
}

for rid in "${rids[@]}"; do
    dir="$out/$rid"
    rm -rf "$dir" "$out"/BugTown-*"$rid".tar.gz "$out"/BugTown-*"$rid".zip
    # Trimmed to what the game uses (the components keep their fields for cloning; see Component).
    how=(-p:PublishReadyToRun=true -p:PublishTrimmed=true)
    kind="self-contained, trimmed, ReadyToRun"
    # A game on Windows opens its window without a console beside it, and shows its icon.
    [ "$rid" = "win-x64" ] && how+=(-p:WindowsGui=true "-p:ApplicationIcon=$work/icons/bugtown.ico")
    if [ "$rid" = "linux-x64" ]; then
        if [ "$(uname -s)-$(uname -m)" = "Linux-x86_64" ] && native_toolchain; then
            how=(-p:PublishAot=true)
            kind="NativeAOT"
        else
            echo "release.sh: no clang/zlib for NativeAOT here; linux-x64 is built self-contained with ReadyToRun instead" >&2
        fi
    fi
    echo "== $rid $version ($kind)"
    program="$dir"
    case "$rid" in osx-*) program="$dir/$app/Contents/MacOS" ;; esac
    dotnet publish src/BugTown/BugTown.csproj -c Release -r "$rid" --self-contained true "${how[@]}" \
        -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$program" -nologo -v q
    rm -f "$program"/*.dbg "$program"/*.pdb
    case "$rid" in
        linux-x64)
            licences "$dir/licences" "$rid" "$dir"
            players "$dir/README.txt"
            mkdir -p "$dir/icons"
            cp "$work"/icons/bugtown-*.png "$dir/icons/"
            cp packaging/bugtown.desktop packaging/install-desktop-entry.sh "$dir/"
            sed "s/@VERSION@/$version/; s/@DATE@/$released/" packaging/bugtown.metainfo.xml > "$dir/bugtown.metainfo.xml"
            chmod +x "$dir/install-desktop-entry.sh" "$dir/BugTown"
            ;;
        win-x64)
            licences "$dir/licences" "$rid" "$dir"
            players "$dir/README.txt"
            ;;
        osx-*)
            contents="$dir/$app/Contents"
            mkdir -p "$contents/Resources"
            cp "$work/icons/bugtown.icns" "$contents/Resources/"
            licences "$contents/Resources/licences" "$rid" "$dir"
            sed "s/@VERSION@/$version/g; s/@MINIMUM@/$(macos_minimum "$rid")/" packaging/Info.plist > "$contents/Info.plist"
            printf 'APPL????' > "$contents/PkgInfo"
            chmod +x "$program/BugTown"
            players "$dir/README.txt"
            ;;
    esac
    # The archive unpacks to one folder named after the build and its version.
    name="BugTown-$version-$rid"
    staging="$work/staging"
    rm -rf "$staging" && mkdir -p "$staging"
    cp -a "$dir" "$staging/$name"
    case "$rid" in
        linux-x64) tar -C "$staging" -czf "$out/$name.tar.gz" "$name"; archive="$name.tar.gz" ;;
        *) (cd "$staging" && zip -qry -9 "$out/$name.zip" "$name"); archive="$name.zip" ;;
    esac
    rm -rf "$staging"
    echo "   $dir  ($(du -sh "$dir" | cut -f1)), $archive"
done

if $check; then
    if [ -d "$out/win-x64" ]; then
        packaging/check-windows.sh "$out/win-x64"
    fi
fi
