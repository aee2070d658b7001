#!/usr/bin/env bash
# Makes the release packages of Quindle into out/release (or the folder given as $1):
#   quindle-VERSION-linux-x64.tar.gz   the program, raylib's library, an icon and a .desktop file
#   quindle-VERSION-win-x64.zip        a windowed Quindle.exe with its icon, and raylib.dll
#   quindle-VERSION-osx-arm64.zip      Quindle.app for Apple silicon
#   quindle-VERSION-osx-x64.zip        Quindle.app for Intel Macs
# A player needs no .NET installed. Linux gets a native program (Native AOT: no JIT at start-up,
# so the window shows its first frame sooner); it is compiled with clang, so that must be
# installed. The others are self-contained, trimmed, ReadyToRun-compiled single-file builds
# (a native program for Windows or macOS can only be made on that system).
# The version is the newest git tag vX.Y.Z reachable from HEAD (MinVer); QUINDLE_VERSION=X.Y.Z
# overrides it. linux-arm64 is not made: raylib's package ships no library for it.
# Needs the .NET 10 SDK, git and tar; the runtime packs come from NuGet on first use.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/out/release}" && cd "${1:-$root/out/release}" && pwd)"
work="$out/work"
rids=(${QUINDLE_RIDS:-linux-x64 win-x64 osx-arm64 osx-x64})
project="$root/src/Quindle.Desktop/Quindle.Desktop.csproj"
cd "$root"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version_args=()
if [[ -n "${QUINDLE_VERSION:-}" ]]; then
    version_args=(-p:MinVerVersionOverride="$QUINDLE_VERSION")
elif [[ "$(git rev-parse --is-shallow-repository 2>/dev/null || echo none)" != false ]]; then
    echo "release: this is not a full git clone (shallow, or no .git), so the version tag cannot be read." >&2
    echo "release: run 'git fetch --unshallow --tags' first, or set QUINDLE_VERSION=X.Y.Z." >&2
    exit 1
elif [[ -z "$(git tag --list 'v[0-9]*' --merged HEAD)" ]]; then
    echo "release: warning: no tag vX.Y.Z is reachable from HEAD; the packages are a pre-release of 0.0.0." >&2
fi

# A fresh clone has not restored MinVer yet, and its target comes with the package.
dotnet restore "$project" -nologo -v:quiet "${version_args[@]}" >/dev/null
version="$(dotnet msbuild "$project" -nologo -t:MinVer -getProperty:MinVerVersion "${version_args[@]}" | tr -d '[:space:]')"
if [[ -z "$version" ]]; then
    echo "release: the version could not be worked out." >&2
    exit 1
fi

# macOS wants three plain numbers in CFBundleShortVersionString; a pre-release keeps its full name in CFBundleVersion.
short_version="${version%%[-+]*}"
echo "release: Quindle $version into $out"

rm -rf "$work"
mkdir -p "$work"
tool=(dotnet run --project "$root/build/ReleaseTool" -c Release --)
"${tool[@]}" icons "$work/icons"

publish() {
    local rid="$1" dir="$2"
    shift 2
    dotnet publish "$project" -c Release -r "$rid" --self-contained \
        -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:DebugType=embedded \
        "${version_args[@]}" "$@" -o "$dir" -nologo -v:quiet
}

# Native AOT: one executable beside raylib's library. Its symbols are stripped into a .dbg
# file and the IL assemblies' .pdb files are copied along; neither is shipped. It is compiled
# for the plain x86-64 baseline, so every 64-bit PC runs it. (Compiled for x86-64-v3 it would
# match the JIT's vector arithmetic on an AVX2 processor pixel for pixel, where the baseline
# leaves a few edge pixels of the first frame one shade apart, as the JIT build itself does on
# a processor without AVX2; the sound is the same byte for byte either way. Not worth locking
# out the processors without AVX2, which cheap laptops still sell with.)
publish_native() {
    local rid="$1" dir="$2"
    if ! command -v clang >/dev/null; then
        echo "release: the $rid package is compiled to native code with clang: install it (apt-get install clang)." >&2
        exit 1
    fi
    dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -p:StripSymbols=true \
        "${version_args[@]}" -o "$dir" -nologo -v:quiet
    rm -f "$dir"/*.dbg "$dir"/*.pdb
}

for rid in "${rids[@]}"; do
    name="quindle-$version-$rid"
    stage="$work/$rid"
    echo "release: $rid"
    case "$rid" in
    linux-x64)
        publish_native "$rid" "$stage/$name"
        cp "$work/icons/quindle-256.png" "$stage/$name/quindle.png"
        cat >"$stage/$name/quindle.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Quindle
Comment=Slam the hero down through the tower, floor by floor
Exec=Quindle
Icon=quindle
Terminal=false
Categories=Game;ArcadeGame;
StartupWMClass=Quindle
DESKTOP
        chmod 755 "$stage/$name/Quindle" "$stage/$name/libraylib.so"
        tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
        ;;
    win-x64)
        publish "$rid" "$stage/$name" -p:ApplicationIcon="$work/icons/quindle.ico"
        "${tool[@]}" zip "$stage" "$out/$name.zip" >/dev/null
        ;;
    osx-arm64 | osx-x64)
        app="$stage/Quindle.app/Contents"
        publish "$rid" "$app/MacOS"
        mkdir -p "$app/Resources"
        cp "$work/icons/quindle.icns" "$app/Resources/quindle.icns"
        cat >"$app/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleName</key>
    <string>Quindle</string>
    <key>CFBundleDisplayName</key>
    <string>Quindle</string>
    <key>CFBundleIdentifier</key>
    <string>org.quindle.Quindle</string>
    <key>CFBundleExecutable</key>
    <string>Quindle</string>
    <key>CFBundleIconFile</key>
    <string>quindle</string>
    <key>CFBundlePackageType</key>
    <string>APPL</string>
    <key>CFBundleShortVersionString</key>
    <string>$short_version</string>
    <key>CFBundleVersion</key>
    <string>$version</string>
    <key>CFBundleInfoDictionaryVersion</key>
    <string>6.0</string>
    <key>LSApplicationCategoryType</key>
    <string>public.app-category.arcade-games</string>
    <key>LSMinimumSystemVersion</key>
    <string>14.0</string>
    <key>NSHighResolutionCapable</key>
    <true/>
</dict>
</plist>
PLIST
        "${tool[@]}" zip "$stage" "$out/$name.zip" >/dev/null
        ;;
    linux-arm64)
        echo "release: linux-arm64 is not made: raylib's package ships no library for it, so the program could not start." >&2
        exit 1
        ;;
    *)
        echo "release: unknown runtime $rid" >&2
        exit 1
        ;;
    esac
done

rm -rf "$work"
echo "release: done"
for f in "$out"/quindle-"$version"-*; do
    awk -v n="$(basename "$f")" -v b="$(stat -c %s "$f")" 'BEGIN { printf "  %-48s %6.1f MB\n", n, b / 1048576 }'
done
