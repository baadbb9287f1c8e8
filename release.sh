#!/usr/bin/env bash
# Builds the game for players: one folder per platform under dist/ (or --out DIR), each with the executable
# (BugTown, BugTown.exe on Windows), SDL 3's library, the assets and the licences, and an archive of each beside it.
#   ./release.sh                       linux-x64 win-x64 osx-arm64 osx-x64
#   ./release.sh [--out DIR] RID...    only these
# Linux is compiled ahead of time to native code (NativeAOT: no .NET needed, starts fastest); it needs clang
# and zlib, installed here with apt-get when run as root. Windows and macOS cannot be compiled to native code
# from Linux, so they are self-contained (the trimmed .NET runtime inside the folder) and precompiled (ReadyToRun).
set -euo pipefail
cd "$(dirname "$0")"
root="$(pwd)"

out="$root/dist"
rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
        -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        linux-x64|win-x64|osx-arm64|osx-x64) rids+=("$1"); shift ;;
        *) echo "release.sh: unknown target '$1' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"

# NativeAOT links with clang against zlib.
native_toolchain() {
    command -v clang >/dev/null 2>&1 && [ -e /usr/include/zlib.h ] && return 0
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        echo "installing clang and zlib for the native build..."
        (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq clang zlib1g-dev >/dev/null) || true
    fi
    command -v clang >/dev/null 2>&1 && [ -e /usr/include/zlib.h ]
}

dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"

licences() { # folder
    mkdir -p "$1/licences"
    cp "$root"/assets/fonts/LICENSE-*.txt "$1/licences/" 2>/dev/null || true
    cp "$root"/packaging/licences/*.txt "$1/licences/"
    [ -e "$dotnet_root/LICENSE.txt" ] && cp "$dotnet_root/LICENSE.txt" "$1/licences/dotnet-LICENSE.txt"
    [ -e "$dotnet_root/ThirdPartyNotices.txt" ] && cp "$dotnet_root/ThirdPartyNotices.txt" "$1/licences/dotnet-ThirdPartyNotices.txt"
    cp "$root/packaging/PLAYERS.txt" "$1/README.txt"
}

for rid in "${rids[@]}"; do
    dir="$out/$rid"
    rm -rf "$dir" "$out/BugTown-$rid.tar.gz" "$out/BugTown-$rid.zip"
    # Trimmed to what the game uses (the components keep their fields for cloning; see Component).
    how=(-p:PublishReadyToRun=true -p:PublishTrimmed=true)
    kind="self-contained, trimmed, ReadyToRun"
    # A game on Windows opens its window without a console beside it.
    [ "$rid" = "win-x64" ] && how+=(-p:WindowsGui=true)
    if [ "$rid" = "linux-x64" ]; then
        if [ "$(uname -s)-$(uname -m)" = "Linux-x86_64" ] && native_toolchain; then
            how=(-p:PublishAot=true)
            kind="NativeAOT"
        else
            echo "release.sh: no clang/zlib for NativeAOT here; linux-x64 is built self-contained with ReadyToRun instead" >&2
        fi
    fi
    echo "== $rid ($kind)"
    dotnet publish src/BugTown/BugTown.csproj -c Release -r "$rid" --self-contained true "${how[@]}" \
        -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$dir" -nologo -v q
    rm -f "$dir"/*.dbg "$dir"/*.pdb
    licences "$dir"
    if [ "$rid" = "linux-x64" ]; then
        cp packaging/bugtown.png packaging/bugtown.desktop packaging/install-desktop-entry.sh "$dir/"
        chmod +x "$dir/install-desktop-entry.sh" "$dir/BugTown"
    fi
    # The archive unpacks to one folder named after the build.
    staging="$(mktemp -d)"
    cp -a "$dir" "$staging/BugTown-$rid"
    if [ "$rid" = "win-x64" ]; then
        (cd "$staging" && zip -qr -9 "$out/BugTown-$rid.zip" "BugTown-$rid")
    else
        tar -C "$staging" -czf "$out/BugTown-$rid.tar.gz" "BugTown-$rid"
    fi
    rm -rf "$staging"
    echo "   $dir  ($(du -sh "$dir" | cut -f1)), $(ls "$out" | grep -E "^BugTown-$rid\.(tar\.gz|zip)$")"
done
