#!/usr/bin/env bash
# End-to-end check of the desktop game on a virtual X display: real mouse clicks (xdotool) go
# from the main menu (free coins) through the store (a first-aid kit bought, the MP5 selected)
# and the level selection into mission 1; there a recording of the expert bot, made headless
# from the same saved progress, plays mission 1 to its completion panel in the window
# (--autoplay); then the SQLite progress file must hold mission 2 open and the coins earned.
# Usage: scripts/desktop-e2e.sh DISPLAY_NUMBER [SHOTS_DIR]   (Xvfb 1280x720 or larger on that display)
# SHOTS_DIR, when given and ImageMagick's import is there, receives a picture of each screen.
set -euo pipefail
cd "$(dirname "$0")/.."

n="$1"
shots="${2:-}"
export DISPLAY=":$n"
data="$(mktemp -d)"
work="$(mktemp -d)"
export GRIMQUARTER_DATA_DIR="$data"
config="${CONFIGURATION:-Debug}"
game=(dotnet "src/Desktop/bin/$config/net10.0/GrimQuarter.dll")
bot=(dotnet "tests/Bot/bin/$config/net10.0/GrimQuarter.Bot.dll")
pid=""

fail() {
    echo "e2e: FAILED: $*" >&2
    [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
    echo "e2e: the game's log ends:" >&2
    grep -v "Raylib:" "$data/grimquarter.log" 2>/dev/null | tail -8 >&2 || true
    exit 1
}
pass() { echo "e2e: ok: $*"; }
for tool in xdotool xwd python3; do
    command -v "$tool" >/dev/null || fail "$tool is not installed"
done

# The saved progress the clicks below leave: 200 free coins, 100 spent on a first-aid kit, the
# MP5 (owned from the start) selected, mission 1 chosen.
progress="Coin=100,EquipeItem=4,Gun0=1,Health=1"

echo "e2e: building the desktop program and the bot"
dotnet build src/Desktop -c "$config" --nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build tests/Bot -c "$config" --nologo -v quiet -clp:ErrorsOnly >/dev/null

echo "e2e: the expert bot wins mission 1 headless, recorded"
"${bot[@]}" --record "$work/mission1.gqr" --mission 1 --store "$progress" >"$work/bot.txt" 2>&1 \
    || fail "the bot did not win mission 1: $(tail -3 "$work/bot.txt")"
earned="$(sed -n 's/.*, \([0-9]*\) coins earned.*/\1/p' "$work/bot.txt")"
[ -n "$earned" ] || fail "the bot did not say what it earned: $(cat "$work/bot.txt")"
pass "$(cat "$work/bot.txt")"

# Whether the screen comes to show what the checks say within the timeout: "x,y,r,g,b" (that
# colour, give or take 40 per channel) or "!x,y,r,g,b" (not that colour).
screen_shows() {
    local timeout="$1"
    shift
    python3 - "$timeout" "$ox" "$oy" "$@" <<'PY'
import struct, subprocess, sys, time

def grab():
    d = subprocess.run(["xwd", "-root", "-silent"], capture_output=True, check=True).stdout
    f = struct.unpack(">25I", d[:100])  # the header's fields, big-endian
    header_size, order, bpp, bpl, ncolors = f[0], f[7], f[11], f[12], f[19]
    start = header_size + ncolors * 12
    def px(x, y):
        o = start + y * bpl + x * (bpp // 8)
        b0, b1, b2 = d[o], d[o + 1], d[o + 2]
        return (b2, b1, b0) if order == 0 else (d[o + 1], d[o + 2], d[o + 3])
    return px

timeout, ox, oy = float(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3])
checks = []
for probe in sys.argv[4:]:
    neg = probe.startswith("!")
    x, y, r, g, b = (int(v) for v in probe.lstrip("!").split(","))
    checks.append((neg, x + ox, y + oy, (r, g, b)))
end = time.time() + timeout
while True:
    px = grab()
    ok = all((max(abs(a - c) for a, c in zip(px(x, y), rgb)) <= 40) != neg for neg, x, y, rgb in checks)
    if ok:
        sys.exit(0)
    if time.time() > end:
        print("seen: " + ", ".join(f"{x},{y}={px(x, y)}" for _, x, y, _ in checks), file=sys.stderr)
        sys.exit(1)
    time.sleep(0.2)
PY
}
wait_screen() {
    local what="$1"
    shift
    screen_shows "$@" || fail "the screen never showed $what"
}

# Waits until the saved progress holds KEY=VALUE (the game writes it on its own thread).
wait_saved() {
    local key="$1" value="$2" timeout="$3"
    python3 - "$data/progress.db" "$key" "$value" "$timeout" <<'PY' || fail "the saved progress never held $key = $value"
import sqlite3, sys, time
path, key, value, timeout = sys.argv[1], sys.argv[2], int(sys.argv[3]), float(sys.argv[4])
end = time.time() + timeout
while True:
    try:
        con = sqlite3.connect(f"file:{path}?mode=ro", uri=True, timeout=2)
        row = con.execute("SELECT value FROM progress WHERE key = ?", (key,)).fetchone()
        con.close()
    except sqlite3.Error:
        row = None
    if row is not None and row[0] == value:
        sys.exit(0)
    if time.time() > end:
        print(f"{key} is {row[0] if row else 'not set'}", file=sys.stderr)
        sys.exit(1)
    time.sleep(0.2)
PY
}

# A click the game cannot miss: the button is held for a few frames, as a hand does.
click() { xdotool mousemove "$(($1 + ox))" "$(($2 + oy))" sleep 0.1 mousedown 1 sleep 0.15 mouseup 1; }
shot() { if [ -n "$shots" ] && command -v import >/dev/null; then import -window root "$shots/$1.png"; fi; }

# Points on the 1280x720 window, from its top-left corner (found once it is open).
ox=0 oy=0
play_button="640,350,215,148,35"
notice="1080,430,80,80,84"
right_arrow="1188,290,242,242,247"
left_arrow="92,290,242,242,247"
select_button="1060,620,214,148,34"
buy_button="1060,620,56,139,76"
mission1_tile="250,240,81,58,43"

echo "e2e: starting the game on :$n"
"${game[@]}" --windowed --width 1280 --height 720 --autoplay "$work/mission1.gqr" --screenshot "$work/won.png" \
    >"$work/game.txt" 2>&1 &
pid=$!
found=""
for _ in $(seq 1 600); do
    # The game's own window (a small probe window with the same title comes and goes first).
    for win in $(xdotool search --onlyvisible --name '^Grim Quarter' 2>/dev/null || true); do
        eval "$(xdotool getwindowgeometry --shell "$win" 2>/dev/null || echo WIDTH=0)"
        if [ "${WIDTH:-0}" -eq 1280 ]; then found=1 ox="$X" oy="$Y"; break; fi
    done
    [ -n "$found" ] && break
    kill -0 "$pid" 2>/dev/null || fail "the game ended at once: $(tail -3 "$work/game.txt")"
    sleep 0.2
done
[ -n "$found" ] || fail "no game window appeared"
wait_screen "the main menu" 120 "$play_button"
pass "main menu"
shot 23-e2e-menu

click 640 440 # FREE COINS
wait_saved Coin 200 20
# The notice closes by itself after 2 s; on a slow machine it may be gone before it is seen.
if screen_shows 5 "$notice" 2>/dev/null; then
    click 1080 470 # its OK
fi
wait_screen "the notice closed" 15 "!$notice"
pass "free coins: 200 saved"

click 640 350 # PLAY
wait_screen "the store" 20 "$right_arrow" "$select_button"
pass "store open"
for _ in 1 2 3 4 5 6 7 8; do
    click 1188 290 # the next item, up to the last (the first-aid kit), where the arrow goes
    if screen_shows 1.5 "!$right_arrow" 2>/dev/null; then break; fi
done
wait_screen "the first-aid kit for sale" 5 "!$right_arrow" "$buy_button"
click 1060 620 # BUY
wait_saved Health 1 10
wait_saved Coin 100 10
wait_screen "the kit bought" 5 "$select_button"
pass "first-aid kit bought: Health 1, Coin 100 saved"
shot 23-e2e-store
for _ in 1 2 3 4 5 6 7 8; do
    click 92 290 # back to the first item, the MP5
    if screen_shows 1.5 "!$left_arrow" 2>/dev/null; then break; fi
done
wait_screen "the MP5 to select" 5 "!$left_arrow" "$select_button"
click 1060 620 # SELECT
wait_screen "the level selection" 20 "$mission1_tile"
wait_saved EquipeItem 4 10
pass "MP5 selected, level selection open"
shot 23-e2e-levels

click 250 240 # MISSION 1
for _ in $(seq 1 300); do
    grep -q "Loaded 'Game_Play'" "$data/grimquarter.log" 2>/dev/null && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.2
done
grep -q "Loaded 'Game_Play'" "$data/grimquarter.log" || fail "mission 1 did not load after its button was clicked"
pass "mission 1 loaded; the recording plays it"

set +e
timeout 600 tail --pid="$pid" -f /dev/null
wait "$pid"; code=$?
set -e
pid=""
[ "$code" -eq 0 ] || fail "the game exited with $code: $(tail -3 "$work/game.txt")"
grep -q "^replay: [0-9]* frames, [0-9]* checkpoints matched, the same run to the end\.$" "$work/game.txt" \
    || fail "the recorded run did not repeat in the window: $(grep -v '^\[' "$work/game.txt" | tail -3)"
pass "$(grep '^replay:' "$work/game.txt")"
[ -s "$work/won.png" ] || fail "no picture of the last frame"
[ -n "$shots" ] && cp "$work/won.png" "$shots/23-e2e-won.png"

python3 - "$data/progress.db" "$earned" <<'PY' || fail "the saved progress does not hold the mission's result"
import sqlite3, sys
path, earned = sys.argv[1], int(sys.argv[2])
con = sqlite3.connect(f"file:{path}?mode=ro", uri=True)
saved = dict(con.execute("SELECT key, value FROM progress"))
con.close()
problems = []
if saved.get("Unlock") != 1:
    problems.append(f"Unlock is {saved.get('Unlock')}, not 1 (mission 2 stays shut)")
if saved.get("Coin") != 100 + earned:
    problems.append(f"Coin is {saved.get('Coin')}, not 100 + {earned} earned")
if saved.get("Health") != 1:
    problems.append(f"Health is {saved.get('Health')}: the kit bought is gone")
if problems:
    print("; ".join(problems), file=sys.stderr)
    sys.exit(1)
print(f"e2e: ok: saved progress: Unlock {saved['Unlock']} (mission 2 open), Coin {saved['Coin']} (100 + {earned} earned)")
PY
rm -rf "$data" "$work"
echo "e2e: passed"
