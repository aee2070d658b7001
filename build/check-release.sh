#!/usr/bin/env bash
# Checks the linux-x64 release package as a player gets it: makes it with build/release.sh,
# unpacks it into an empty folder, asks --version, lets the built-in player play 10,000
# frames headless and compares the report with the same run of the untrimmed build
# (src/Quindle.Desktop/bin/Release, built by `dotnet build -c Release`), then opens the
# window for a moment (under a virtual screen when there is no display), checks that it
# shows the icon and that one press of F12 saves the default screenshots. Writes only into
# a temporary folder.
set -euo pipefail

# Inside the virtual screen: open the window, read its icon property, let it finish.
if [[ "${1:-}" == --window ]]; then
    "$QUINDLE_APP/Quindle" --frames 420 --mute --window 540x960 --data-dir "$QUINDLE_TMP/data-window" 2>/dev/null &
    pid=$!
    wid=""
    for _ in $(seq 1 100); do
        wid="$(xdotool search --name '^Quindle' 2>/dev/null | head -1 || true)"
        [[ -n "$wid" ]] && break
        sleep 0.1
    done
    # The icon is set just after the window appears: look again for a moment.
    for _ in $(seq 1 50); do
        [[ -n "$wid" ]] || break
        xprop -id "$wid" _NET_WM_ICON >"$QUINDLE_TMP/icon.txt" 2>&1 || true
        grep -q "Icon (" "$QUINDLE_TMP/icon.txt" && break
        sleep 0.1
    done
    # One press of the screenshot key, the default one.
    [[ -n "$wid" ]] && xdotool keydown --window "$wid" F12 && sleep 0.1 && xdotool keyup --window "$wid" F12
    wait "$pid"
    exit
fi

root="$(cd "$(dirname "$0")/.." && pwd)"
tmp="$(mktemp -d -t quindle-release-XXXXXX)"
trap 'rm -rf "$tmp"' EXIT
passed=0
failed=0
pass() { echo "check-release: ok: $*"; passed=$((passed + 1)); }
fail() { echo "check-release: FAILED: $*" >&2; failed=$((failed + 1)); }

built="$root/src/Quindle.Desktop/bin/Release/net10.0/Quindle.dll"
[[ -f "$built" ]] || { echo "check-release: build the program first: dotnet build Quindle.sln -c Release" >&2; exit 1; }
expected_version="$(dotnet "$built" --version)"

# A shallow clone cannot tell its version from the tags: make the package with the built program's.
if [[ "$(git -C "$root" rev-parse --is-shallow-repository 2>/dev/null || echo none)" != false ]]; then
    v="${expected_version#Quindle }"
    export QUINDLE_VERSION="${v%% *}"
fi

QUINDLE_RIDS=linux-x64 "$root/build/release.sh" "$tmp/packages" >"$tmp/release.log" 2>&1 || {
    cat "$tmp/release.log" >&2
    echo "check-release: FAILED: build/release.sh" >&2
    exit 1
}
package="$(ls "$tmp"/packages/quindle-*-linux-x64.tar.gz)"
mkdir "$tmp/unpacked" "$tmp/cwd"
tar -C "$tmp/unpacked" -xzf "$package"
app="$(ls -d "$tmp"/unpacked/quindle-*-linux-x64)"
for f in Quindle libraylib.so quindle.png quindle.desktop; do
    [[ -e "$app/$f" ]] || fail "the package lacks $f"
done

# Run from an empty folder: the program must leave nothing in the folder it was started from.
cd "$tmp/cwd"
got_version="$(XDG_DATA_HOME="$tmp/xdg" "$app/Quindle" --version)"
if [[ "$got_version" == "$expected_version" && "$got_version" =~ ^Quindle\ [0-9]+\.[0-9]+\.[0-9]+ && ! -e "$tmp/xdg" ]]; then
    pass "--version prints '$got_version' and starts nothing"
else
    fail "--version printed '$got_version', the built program '$expected_version'"
fi

run=(--headless --autoplay 0.1 --seed 11 --frames 10000 --offline)
"$app/Quindle" "${run[@]}" --data-dir "$tmp/data-trimmed" --report "$tmp/trimmed.json"
dotnet "$built" "${run[@]}" --data-dir "$tmp/data-built" --report "$tmp/built.json"

# Timings and allocation figures differ between builds; every other member must match.
strip() { grep -v -E '"(wallSeconds|allocatedBytesPerFrame)"' "$1"; }
if diff <(strip "$tmp/built.json") <(strip "$tmp/trimmed.json") >"$tmp/report.diff"; then
    if grep -q '"frames": 10000' "$tmp/trimmed.json" && grep -q -E '"runsFinished": [1-9]' "$tmp/trimmed.json"; then
        pass "the package plays 10,000 frames headless with the built program's report"
    else
        fail "the report does not show 10,000 frames with finished runs: $(cat "$tmp/trimmed.json")"
    fi
else
    fail "the package's report differs from the built program's: $(cat "$tmp/report.diff")"
fi

if command -v xprop >/dev/null && command -v xdotool >/dev/null; then
    if [[ -z "${DISPLAY:-}" ]]; then
        QUINDLE_APP="$app" QUINDLE_TMP="$tmp" xvfb-run -a "$root/build/check-release.sh" --window || true
    else
        QUINDLE_APP="$app" QUINDLE_TMP="$tmp" "$root/build/check-release.sh" --window || true
    fi
    if grep -q "Icon (16 x 16)" "$tmp/icon.txt" 2>/dev/null && grep -q "Icon (128 x 128)" "$tmp/icon.txt"; then
        pass "the window shows the icon at 16 to 128 px"
    else
        fail "the window has no icon: $(head -c 300 "$tmp/icon.txt" 2>/dev/null)"
    fi
else
    fail "xprop and xdotool are needed to check the window's icon (apt-get install x11-utils xdotool)"
fi

shots="$(ls "$tmp/data-window Screenshots" 2>/dev/null | grep -c -E '^quindle-[0-9]{8}-[0-9]{6}-(540x960|1080x1920|1242x2688|2048x2732)\.png$' || true)"
if [[ "$shots" == 4 ]]; then
    pass "one press of F12 saved the four default screenshots"
else
    fail "one press of F12 saved $shots of the four default screenshots: $(ls "$tmp/data-window Screenshots" 2>&1)"
fi

leftovers="$(ls -A "$tmp/cwd")"
if [[ -z "$leftovers" ]]; then
    pass "nothing was left in the working folder"
else
    fail "files were left in the working folder: $leftovers"
fi

echo "check-release: $passed passed, $failed failed"
((failed == 0))
