#!/usr/bin/env bash
# Plays pad presses into the game on a virtual screen through a virtual pad and prints the
# run report's press counts: a way to see pad input end to end on a machine with no pad and
# no uinput. Needs root (for a private mount namespace: nothing outside it changes), gcc,
# xvfb-run and xdotool; what it writes goes to a temporary folder removed at the end.
#
#   tools/virtual-pad/run.sh src/Quindle.Desktop/bin/Release/net10.0/Quindle.dll ["hold A 0.4;quick A;..."]
#
# Each step is "quick BUTTON" (press and release in one write, so both arrive between two
# frames) or "hold BUTTON SECONDS"; BUTTON is A, B, S (start) or U, D, L, R on the hat.
# XVFB_SERVER, if set, is the display number xvfb-run starts looking from.
# Prints "presses=N keyPresses=N" (taps that reached the game; key and pad presses). Exits
# with 77 when this machine cannot make the virtual pad (no root, no mount namespace, no overlay).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dll=$(realpath "$1")
steps=${2:-"hold A 0.4;quick A;quick A;quick A;quick A;hold B 0.4;quick B;quick B;hold D 0.4;quick D;quick D"}
work=$(mktemp -d /tmp/quindle-virtual-pad.XXXXXX)
trap 'rm -rf "$work"' EXIT
unshare -m --propagation private true 2>/dev/null || { echo "virtual pad: no private mount namespace here" >&2; exit 77; }
gcc -shared -fPIC -O1 -Wall -o "$work/shim.so" "$here/shim.c" -ldl -lpthread
mkfifo "$work/feed"
mkdir -p "$work/upper" "$work/overlay-work" "$work/old"

cat > "$work/drive.sh" <<'DRIVE'
set -u
LD_PRELOAD="$WORK/shim.so" PADSHIM_FEED="$WORK/feed" "${DOTNET:-dotnet}" "$DLL" --mute --no-ads \
    --report "$WORK/report.json" --data-dir "$WORK/data" 2>"$WORK/stderr" &
app=$!
timeout 60 xdotool search --sync --name '^Quindle$' >/dev/null
sleep 3
IFS=';' read -ra list <<< "$STEPS"
for s in "${list[@]}"; do
    read -r mode button seconds <<< "$s"
    if [[ $mode == hold ]]; then
        echo "press $button" > "$WORK/feed"; sleep "$seconds"; echo "release $button" > "$WORK/feed"
    else
        echo "quick $button" > "$WORK/feed"
    fi
    sleep 0.3
done
sleep 0.5
kill -TERM $app
wait $app
DRIVE

export WORK="$work" DLL="$dll" STEPS="$steps" XVFB_SERVER="${XVFB_SERVER:-}"
unshare -m --propagation private bash -euo pipefail -c '
    # /dev gets a private writable layer for /dev/input; /dev/shm and /dev/pts are put back on top.
    # A machine that cannot build the virtual pad (no overlay, no /dev/shm, a read-only /sys
    # that refuses a mount) says so with 77, the same as one without a mount namespace.
    {
        mount --rbind /dev "$WORK/old" &&
        mount -t overlay overlay -o lowerdir=/dev,upperdir="$WORK/upper",workdir="$WORK/overlay-work" /dev &&
        mount --rbind "$WORK/old/shm" /dev/shm &&
        mount --rbind "$WORK/old/pts" /dev/pts &&
        mkdir -p /dev/input &&
        mount -t tmpfs none /dev/input &&
        mkfifo /dev/input/event0 &&
        # The input class as the kernel shows it for a wired pad.
        mount -t tmpfs none /sys/class/input &&
        d=/sys/class/input/event0/device &&
        mkdir -p $d/capabilities &&
        echo "Microsoft X-Box 360 pad" > $d/name &&
        echo 20000b > $d/capabilities/ev &&
        echo "7cdb000000000000 0 0 0 0" > $d/capabilities/key &&
        echo 3003f > $d/capabilities/abs
    } || { echo "virtual pad: this machine cannot make the virtual device and its input class" >&2; exit 77; }
    exec 9<>"$WORK/feed"
    xvfb-run -a ${XVFB_SERVER:+-n "$XVFB_SERVER"} bash "$WORK/drive.sh"
'
[[ -f $work/report.json ]] || { cat "$work/stderr" >&2; exit 1; }
# The report is one JSON object; take the two counts from it.
presses=$(grep -o '"presses": *[0-9]*' "$work/report.json" | grep -o '[0-9]*$')
keys=$(grep -o '"keyPresses": *[0-9]*' "$work/report.json" | grep -o '[0-9]*$')
echo "presses=$presses keyPresses=$keys"
