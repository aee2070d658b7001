# Feeds one pad press to the virtual pad: press.py FEED quick|hold BUTTON [SECONDS]
# BUTTON: A, B, S (start) as buttons; U, D, L, R as the hat.
import struct, sys, time
def ev(t, c, v):
    now = time.time()
    return struct.pack('<qqHHi', int(now), int((now % 1) * 1e6), t, c, v)
syn = lambda: ev(0, 0, 0)
keys = {'A': 0x130, 'B': 0x131, 'S': 0x13b}
f = open(sys.argv[1], 'wb', buffering=0)
sys.argv = sys.argv[1:]
mode, what = sys.argv[1], sys.argv[2]
if what in keys:
    down, up = ev(1, keys[what], 1) + syn(), ev(1, keys[what], 0) + syn()
else:  # hat: U D L R
    axis, v = {'U': (0x11, -1), 'D': (0x11, 1), 'L': (0x10, -1), 'R': (0x10, 1)}[what]
    down, up = ev(3, axis, v) + syn(), ev(3, axis, 0) + syn()
if mode == 'quick':
    f.write(down + up)  # one write: both land in the same poll of every reader
else:
    f.write(down); time.sleep(float(sys.argv[3])); f.write(up)
