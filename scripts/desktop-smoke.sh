#!/usr/bin/env bash
# Desktop smoke check: starts the real program under a virtual X display, takes a screenshot of
# the test scene and checks that it is not blank and that the caption's text is drawn. Also checks
# the two ways the program must refuse to start: an unknown option and no display (exit code 2).
# Usage: scripts/desktop-smoke.sh [SCREENSHOT.png]
set -euo pipefail
cd "$(dirname "$0")/.."

shot="${1:-$(mktemp -d)/desktop-smoke.png}"
data="$(mktemp -d)"
export GRIMQUARTER_DATA_DIR="$data"

echo "smoke: building the desktop program"
dotnet build src/Desktop --nologo -v quiet -clp:ErrorsOnly >/dev/null
game=(dotnet src/Desktop/bin/Debug/net10.0/GrimQuarter.dll)

fail() { echo "smoke: FAILED: $*" >&2; exit 1; }

# 1. An unknown option: usage and exit code 2.
set +e
"${game[@]}" --no-such-option >/dev/null 2>"$data/usage.txt"; code=$?
set -e
[ "$code" -eq 2 ] || fail "an unknown option exited with $code, not 2"
grep -q "Usage:" "$data/usage.txt" || fail "an unknown option printed no usage"

# 2. No display: one clear line and exit code 2.
set +e
env -u DISPLAY -u WAYLAND_DISPLAY "${game[@]}" --frames 1 >/dev/null 2>"$data/nodisplay.txt"; code=$?
set -e
[ "$code" -eq 2 ] || fail "starting without a display exited with $code, not 2"
grep -q "LIBGL_ALWAYS_SOFTWARE" "$data/nodisplay.txt" || fail "the no-display message lacks the software-rendering hint"
[ "$(wc -l <"$data/nodisplay.txt")" -eq 1 ] || fail "the no-display message is not one line: $(cat "$data/nodisplay.txt")"

# 3. A display that cannot be opened: the same, without the library's crash.
set +e
DISPLAY=":7391" "${game[@]}" --frames 1 >/dev/null 2>"$data/baddisplay.txt"; code=$?
set -e
[ "$code" -eq 2 ] || fail "starting on a missing display exited with $code, not 2"
grep -q "Failed to open display" "$data/baddisplay.txt" || fail "the bad-display message does not say what was found: $(cat "$data/baddisplay.txt")"

# 4. A screenshot under Xvfb, on the first free display number.
command -v Xvfb >/dev/null || fail "Xvfb is not installed"
n=90
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp >"$data/xvfb.log" 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true' EXIT
for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
[ -e "/tmp/.X11-unix/X$n" ] || fail "Xvfb did not start: $(cat "$data/xvfb.log")"

echo "smoke: rendering the test scene on :$n"
DISPLAY=":$n" timeout 120 "${game[@]}" --test-scene --width 1280 --height 720 --screenshot "$shot" --frames 30 >"$data/run.txt" 2>&1 \
    || fail "the program failed under Xvfb: $(tail -5 "$data/run.txt")"
[ -s "$shot" ] || fail "no screenshot was written"

python3 - "$shot" <<'PY'
import struct, sys, zlib

def read_png(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, w = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            w, h, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", chunk)
            assert depth == 8 and interlace == 0 and ctype in (2, 6), f"unexpected PNG format {depth}/{ctype}/{interlace}"
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += chunk
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return w, h, bpp, rows

w, h, bpp, rows = read_png(sys.argv[1])
px = lambda x, y: tuple(rows[y][x * bpp:x * bpp + 3])
assert (w, h) == (1280, 720), f"screenshot is {w}x{h}, not 1280x720"

# Not blank: many colours and real contrast across the picture.
sample = [px(x, y) for y in range(0, h, 8) for x in range(0, w, 8)]
colours = len(set(sample))
lum = [0.3 * r + 0.59 * g + 0.11 * b for r, g, b in sample]
mean = sum(lum) / len(lum)
spread = (sum((v - mean) ** 2 for v in lum) / len(lum)) ** 0.5
assert colours > 200, f"only {colours} colours: the picture is blank or flat"
assert spread > 20, f"brightness spread {spread:.1f}: the picture is blank or flat"

# Text: the caption box in the bottom-left corner (470 x 58 px, 6 px from the edges) is dark
# with light glyph pixels on it.
x0, y1 = 6, h - 6
box = [px(x, y) for y in range(y1 - 58, y1) for x in range(x0, x0 + 470)]
light = sum(1 for r, g, b in box if min(r, g, b) > 170)
dark = sum(1 for r, g, b in box if max(r, g, b) < 60)
assert dark > len(box) * 0.5, f"the caption box is not there ({dark} dark pixels of {len(box)})"
assert 300 < light < len(box) * 0.3, f"{light} text pixels in the caption box"
print(f"smoke: screenshot ok: {colours} colours, brightness spread {spread:.0f}, {light} text pixels in the caption")
PY
echo "smoke: screenshot at $shot"

# 5. A recorded mission replays in the window to the same state; a file from another build is refused in one line.
echo "smoke: recording and replaying mission 1 on :$n"
DISPLAY=":$n" timeout 180 "${game[@]}" --mission 1 --mission-state play --frames 180 --record "$data/run.gqr" >"$data/record.txt" 2>&1 \
    || fail "recording failed: $(tail -5 "$data/record.txt")"
DISPLAY=":$n" timeout 180 "${game[@]}" --replay "$data/run.gqr" >"$data/replay.txt" 2>&1 \
    || fail "the replay failed: $(tail -5 "$data/replay.txt")"
grep -q "replay: 180 frames, 7 checkpoints matched, the same run to the end." "$data/replay.txt" || fail "the replay did not end as recorded: $(tail -3 "$data/replay.txt")"
python3 - "$data/run.gqr" "$data/other.gqr" <<'PY'
import sys
d = bytearray(open(sys.argv[1], "rb").read())
d[11] ^= 1  # a character of the game version: another build
open(sys.argv[2], "wb").write(d)
PY
set +e
DISPLAY=":$n" "${game[@]}" --replay "$data/other.gqr" >/dev/null 2>"$data/other.txt"; code=$?
set -e
[ "$code" -eq 2 ] || fail "a replay from another build exited with $code, not 2"
[ "$(wc -l <"$data/other.txt")" -eq 1 ] && grep -q "a replay plays only in the version that recorded it" "$data/other.txt" \
    || fail "a replay from another build was not refused in one line: $(cat "$data/other.txt")"
echo "smoke: replay ok"

# 6. End to end: clicks through the menu, the store and the level selection into mission 1, which
# a recording of the bot wins in the window; the saved progress then holds the unlock and the coins.
echo "smoke: end-to-end run on :$n"
scripts/desktop-e2e.sh "$n" ${SMOKE_SHOTS:+"$SMOKE_SHOTS"} || fail "the end-to-end run failed (see the e2e lines above)"
echo "desktop-smoke: 6 passed, 0 failed"
