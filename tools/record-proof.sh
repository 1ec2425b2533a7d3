#!/usr/bin/env bash
# A game played in the real window as a player plays it: mouse and keyboard shots, the process
# killed (SIGKILL) in the middle of the game, the saved game restored at the next start, the one
# continue bought through the simulated video, then played to its end. Its record, kept in the
# data folder, must verify headless (--verify) to exactly what the window's game came to, and the
# battle must replay it with no window (--replay --headless) to the same score, turns and board.
# Needs Xvfb and xdotool. Prints what it did; exits 0 when every check holds.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Upshot -c Release -nologo -v q >/dev/null
program=(dotnet src/Upshot/bin/Release/net10.0/Upshot.dll)
tmp="$(mktemp -d)"
data="$tmp/home"
log="$data/state/upshot.log"
display=":$((100 + RANDOM % 400))"
game=""

cleanup() {
  [ -n "$game" ] && kill -9 "$game" 2>/dev/null || true
  [ -n "${xvfb:-}" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
export DISPLAY="$display"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

fail() { echo "record proof: $*" >&2; exit 1; }

# the window is 540x960, the logical screen 1080x1920 at half size
column_x=(86 178 270 361 453)
aim_y=760

start_game() {
  "${program[@]}" --data-dir "$data" --window 540x960 --mute --run-in-background >/dev/null 2>>"$tmp/stderr" &
  game=$!
  window=""
  for _ in $(seq 300); do
    window="$(xdotool search --onlyvisible --pid "$game" 2>/dev/null | head -n1 || true)"
    [ -n "$window" ] && break
    sleep 0.1
  done
  [ -n "$window" ] || fail "the window did not open"
  sleep 1.5
}

count() { grep -c -- "$1" "$log" 2>/dev/null || true; }

# a mouse shot: press over the column, let go there
mouse_shot() {
  xdotool mousemove --window "$window" "${column_x[$1]}" "$aim_y" mousedown 1
  sleep 0.05
  xdotool mouseup 1
  sleep 1
}

# a keyboard shot: the column's number aims, Space fires
key_shot() {
  xdotool windowfocus --sync "$window" 2>/dev/null || true
  xdotool key --window "$window" "$(( $1 + 1 ))"
  sleep 0.05
  xdotool key --window "$window" space
  sleep 1
}

echo "first life: mouse and keyboard shots, then SIGKILL in the middle of the game"
start_game
for c in 0 1 2 3 4 0 1; do mouse_shot "$c"; done
for c in 2 3 4 1; do key_shot "$c"; done
# the last turn settles, and with it the saved game and the record beside it
sleep 2
saved_before_kill="$(count 'Game record kept')"
[ "$saved_before_kill" = 0 ] || fail "a record was kept for a game still in play"
kill -9 "$game"
wait "$game" 2>/dev/null || true
game=""

echo "second life: the saved game comes back with its record; shots until the game is lost"
start_game
[ "$(count 'Game record carried on from the saved game')" = 1 ] || fail "the record did not carry on after the restore: $(tail -n 5 "$log")"
shots=0
while [ "$(count 'GameOver')" = 0 ]; do
  mouse_shot 2
  shots=$((shots + 1))
  [ "$shots" -lt 200 ] || fail "the game was not lost after $shots shots"
done
sleep 2.5
echo "the continue: bought through the simulated video (Enter on the offer's focused button, the video watched to its end)"
xdotool windowfocus --sync "$window" 2>/dev/null || true
xdotool key --window "$window" Tab
sleep 0.5
xdotool key --window "$window" Return
sleep 7
xdotool key --window "$window" Escape
sleep 1.5
[ "$(count 'GameOver')" = 1 ] || fail "the game ended twice before its continue"
shots=0
while [ "$(count 'GameOver')" -lt 2 ]; do
  mouse_shot 2
  shots=$((shots + 1))
  [ "$shots" -lt 200 ] || fail "the continued game was not lost after $shots shots (the continue may not have been bought: $(tail -n 3 "$log"))"
done
sleep 2
kill -TERM "$game"
wait "$game" 2>/dev/null || true
game=""

records=("$data"/data/records/*.json)
[ "${#records[@]}" = 1 ] && [ -f "${records[0]}" ] || fail "expected one kept record, found ${#records[@]}"
record="${records[0]}"
grep -q '"continue"' "$record" || fail "the record holds no continue"
grep -q '"restore"' "$record" || fail "the record holds no restore"

echo "the record, verified headless:"
verified="$("${program[@]}" --verify "$record")" || fail "--verify refused it: $verified"
echo "  $verified"
echo "the record, replayed by the battle with no window:"
"${program[@]}" --replay "$record" --headless --report "$tmp/replay.json" --data-dir "$tmp/replay" || fail "the replay did not match: $(cat "$tmp/replay.json")"
python3 - "$record" "$tmp/replay.json" "$verified" <<'PY'
import json, sys
record = json.load(open(sys.argv[1]))
report = json.load(open(sys.argv[2]))
verified = json.loads(sys.argv[3])
claimed = record["claimed"]
restores = [t for t, kind, _ in record["inputs"] if kind == "restore"]
assert len(restores) == 1, restores
fires_before_kill = sum(1 for t, kind, _ in record["inputs"] if kind == "fire" and t < restores[0])
# seven mouse shots and four keyboard shots before the kill: a shot let go while a merge still
# ran is not fired, as in the game, so one may be missing, but the keyboard's must be there
assert fires_before_kill >= 10, f"{fires_before_kill} shots recorded before the kill, 11 were fired"
assert sum(1 for _, kind, _ in record["inputs"] if kind == "continue") == 1
for key in ("score", "turns", "highestBlock", "boardHash"):
    assert verified[key] == claimed[key] == report[key], (key, verified[key], claimed[key], report[key])
print(f"  the window's game: score {claimed['score']}, {claimed['turns']} turns, highest block {claimed['highestBlock']}, board {claimed['boardHash']}, "
      f"{len(record['inputs'])} inputs, restored at tick {restores[0]}; verified and replayed to the same")
PY
echo "record proof: passed"
