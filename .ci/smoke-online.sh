#!/usr/bin/env bash
# Real-window smoke test of online play: two desktop programs, each with its own data folder, on one virtual screen
# side by side. The first finds no game server on this machine and starts one inside itself; the second must find
# it answering and start none. Both log in as guests and press "Play online"; after its wait the server seats two
# computer players; both press Ready; whichever person has the first turn moves an engineer; the other window must
# show the same board. Both are then closed and their saved match records compared: the same turns, with every
# piece on the same point. Screenshots are kept in the artifacts folder. Every wait is bounded. Exit 0 on success.
#
# The server's settings come from the environment in the standard ASP.NET Core form (Server__BotWaitSeconds=3, ...):
# the desktop's embedded server reads them like any setting. This run shortens the computer players' wait and keeps
# a long round so a slow machine never loses a turn to the clock.
set -euo pipefail
cd "$(dirname "$0")/.."

ARTIFACTS="${KAVRINTOL_ARTIFACTS:-$PWD/artifacts}"
mkdir -p "$ARTIFACTS"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
export Server__BotWaitSeconds="${Server__BotWaitSeconds:-3}"
export Server__RoundTimeSeconds="${Server__RoundTimeSeconds:-60}"

started=$SECONDS
log="$ARTIFACTS/smoke-online.log"
: >"$log"
say() { echo "smoke-online [$((SECONDS - started))s] $*" | tee -a "$log"; }
fail() { say "FAILED: $*"; exit 1; }

pids=()
data_a="" data_b="" window_a=""
cleanup() {
  local p
  for p in "${pids[@]}"; do
    kill "$p" 2>/dev/null || true
  done
  rm -rf "$data_a" "$data_b"
}
trap cleanup EXIT

answers() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
# A server of an earlier run (the one-window smoke run's program) may still be stopping.
for _ in $(seq 1 50); do
  answers 9933 || break
  sleep 0.2
done
if answers 9933; then
  fail "something already answers on 127.0.0.1:9933; this run needs the first program to start the server"
fi

# A virtual screen two windows wide (a free display number, so another virtual screen on the machine is left alone).
if [ -z "${SMOKE_KEEP_DISPLAY:-}" ] || [ -z "${DISPLAY:-}" ]; then
  n=90
  while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 2560x800x24 -nolisten tcp >/dev/null 2>&1 &
  pids+=("$!")
  export DISPLAY=":$n"
  for _ in $(seq 1 50); do
    xdpyinfo >/dev/null 2>&1 && break
    sleep 0.1
  done
  xdpyinfo >/dev/null 2>&1 || fail "the virtual screen did not come up"
  say "virtual screen $DISPLAY up (2560 x 800)"
fi

app="src/Kavrintol.Desktop/bin/Release/net10.0/Kavrintol.dll"
if [ ! -f "$app" ] || [ -n "${SMOKE_BUILD:-}" ]; then
  timeout 240 dotnet build src/Kavrintol.Desktop/Kavrintol.Desktop.csproj -c Release -v q -nologo >>"$log" 2>&1 \
    || fail "build failed (see $log)"
  say "built"
fi

# wait_for SECONDS COMMAND...: polls the command every 0.2 s until it succeeds or the time is up.
wait_for() {
  local limit=$1
  shift
  local end=$((SECONDS + limit))
  until "$@"; do
    [ "$SECONDS" -lt "$end" ] || return 1
    sleep 0.2
  done
}
count() { grep -c -- "$2" "$1" 2>/dev/null || true; }
at_least() { [ "$(count "$1" "$2")" -ge "$3" ]; }

# start NAME DATA_DIR X: starts a program, finds its window and puts it at X on the screen; sets window_NAME, pid_NAME.
start() {
  local name=$1 dir=$2 x=$3 pid window
  dotnet "$app" --data-dir "$dir" >"$ARTIFACTS/smoke-online-$name.log" 2>&1 &
  pid=$!
  pids+=("$pid")
  # Its window: the one not there before (the window carries no process id to search by).
  window=""
  for _ in $(seq 1 100); do
    window="$(xdotool search --onlyvisible --name '^Kavrintol$' 2>/dev/null | grep -vxF -e "${window_a:-none}" | head -n 1 || true)"
    [ -n "$window" ] && break
    sleep 0.2
  done
  [ -n "$window" ] || fail "no window of program $name within 20 s"
  xdotool windowmove "$window" "$x" 0
  printf -v "window_$name" '%s' "$window"
  printf -v "pid_$name" '%s' "$pid"
  say "program $name (pid $pid, data $dir): window $window at $x,0"
}

# click NAME X,Y: a held click (per-frame polling can miss an instant one) at a design pixel of a window. Windows
# open at the design size, 1280 x 800, so design pixels are window pixels.
click() {
  local window="window_$1"
  window="${!window}"
  xdotool mousemove --window "$window" "${2%,*}" "${2#*,}" mousedown 1
  sleep 0.1
  xdotool mouseup 1
  say "clicked $1 at $2"
  sleep 0.6
}

shot() {
  timeout 10 import -window root "$ARTIFACTS/$1.png" || fail "screenshot $1 failed"
  say "screenshot $ARTIFACTS/$1.png"
}

# my_turn NAME: true when the window shows the person's pass button (lit only on their own turn), read off a fresh
# screenshot as a player would see it.
my_turn() {
  local offset=0
  [ "$1" = b ] && offset=1280
  timeout 10 import -window root "$ARTIFACTS/.turn.png" 2>/dev/null || return 1
  local rgb
  rgb="$(convert "$ARTIFACTS/.turn.png" -format "%[fx:int(255*p{$((offset + 72)),700}.r)] %[fx:int(255*p{$((offset + 72)),700}.b)]" info: 2>/dev/null)" || return 1
  # The button is orange (much red, little blue); the board screen's background there is dark.
  read -r red blue <<<"$rgb"
  [ "$red" -gt 150 ] && [ "$blue" -lt 120 ]
}

data_a="$(mktemp -d)"
data_b="$(mktemp -d)"
log_a="$ARTIFACTS/smoke-online-a.log"
log_b="$ARTIFACTS/smoke-online-b.log"

start a "$data_a" 0
wait_for 30 at_least "$log_a" "started one here" 1 || fail "program a did not start the game server (see $log_a)"
say "program a started the game server: $(grep -o 'started one here in [0-9]* ms' "$log_a")"
wait_for 20 at_least "$log_a" "login .* from 127.0.0.1" 1 || fail "program a did not log in (see $log_a)"

start b "$data_b" 1280
wait_for 20 at_least "$log_a" "login .* from 127.0.0.1" 2 || fail "program b did not log in to a's server (see $log_a, $log_b)"
if grep -q "started one here\|could not start one" "$log_b"; then
  fail "program b tried to start a server of its own (see $log_b)"
fi
say "program b logged in to the server of program a"
# A new player first keeps (or changes) the nickname offered to it: both press OK.
sleep 1.5
shot smoke-online-names
click a 741,500
click b 741,500
wait_for 20 at_least "$log_a" "nickname change of .*: " 2 || fail "the two new players' nicknames were not taken (see $log_a)"
sleep 1
shot smoke-online-menus

click a 970,140
click b 970,140
wait_for $((Server__BotWaitSeconds + 20)) at_least "$log_a" "a computer player takes seat" 2 \
  || fail "the server did not seat two computer players (see $log_a)"
say "the server seated two computer players"
sleep 2
shot smoke-online-setting

# Ready on both (the board's ready button), then the match starts for all four.
click a 1160,440
click b 1160,440
sleep 2
shot smoke-online-started

# Whichever person has the turn first moves the engineer in front of the middle of its home onto the rail ahead
# (the computer players move in between, with their own thinking time).
mover="" other=""
end=$((SECONDS + 45))
while [ -z "$mover" ] && [ "$SECONDS" -lt "$end" ]; do
  if my_turn a; then mover=a other=b
  elif my_turn b; then mover=b other=a
  else sleep 0.3
  fi
done
[ -n "$mover" ] || fail "neither window showed its person's turn"
say "program $mover has the turn"
shot smoke-online-before-move
click "$mover" 640,544
click "$mover" 640,472
shot smoke-online-moved
sleep 2
shot smoke-online-after

for p in "$pid_a" "$pid_b"; do
  kill -0 "$p" 2>/dev/null || fail "a program is not running any more (see $log_a, $log_b)"
done
say "both programs are alive"

# Close b first, then a (whose server b plays on): each finishes its saves as when its window is closed.
stop() {
  local pid=$1
  kill -TERM "$pid" 2>/dev/null || true
  for _ in $(seq 1 100); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  if kill -0 "$pid" 2>/dev/null; then
    kill -KILL "$pid" 2>/dev/null || true
    fail "program $pid did not stop"
  fi
  wait "$pid" 2>/dev/null || true
}
stop "$pid_b"
stop "$pid_a"
say "both programs stopped"

# The two saved match records: at least one turn after the start, and the turns both recorded agree on where every
# piece stands (each client writes its own seats' view; a point is named by the seat whose home it is, and the centre is
# seen turned by each client's seat, so both are turned to the server's view first).
compared=0
python3 - "$data_a/savedata2" "$data_b/savedata2" >"$ARTIFACTS/.compare.txt" 2>&1 <<'PY' || compared=$?
import json, sys

def centre_to_server(seat, x, y):
    return {1: (y, 2 - x), 2: (2 - x, 2 - y), 3: (2 - y, x)}.get(seat, (x, y))

def turns(path):
    entries = json.load(open(path, encoding="utf-8")).get("entries", {})
    entry = entries.get("ReplayString")
    value = entry.get("value") if isinstance(entry, dict) else None
    if not isinstance(value, list) or len(value) < 5:
        sys.exit(f"{path}: no match record")
    # Entries 0-3: nickname|grade|local seat|server seat.
    server_of_local = {}
    for head in value[:4]:
        f = head.split("|")
        server_of_local[int(f[2])] = int(f[3])
    out = {}
    for text in value[4:]:
        f = text.split("|")
        pieces = {}
        for rec in f[1:-1]:
            if rec[7] != "1":
                continue
            area, x, y = int(rec[0]), int(rec[1]), int(rec[2])
            if area == 5:
                # The centre, in this client's view: turned into the server's view by the client's own seat.
                x, y = centre_to_server(server_of_local.get(1, 0), x, y)
                where = ("c", x, y)
            else:
                # Areas 1-4 are the homes of the local seats.
                where = (server_of_local.get(area, -1), x, y)
            pieces[(int(rec[6]), rec[3:5])] = where
        out[int(f[0])] = pieces
    return out

a, b = turns(sys.argv[1]), turns(sys.argv[2])
common = sorted(set(a) & set(b))
print(f"recorded turns: a {max(a)}, b {max(b)}; both {len(common)} (0 is the start)")
if max(common, default=0) < 1:
    sys.exit("the two records share no turn after the start")
for t in common:
    if a[t] != b[t]:
        diff = sorted(k for k in set(a[t]) | set(b[t]) if a[t].get(k) != b[t].get(k))
        sys.exit(f"turn {t}: the boards differ at pieces {diff[:6]}")
print("the boards agree on every turn both recorded")
PY
while read -r line; do say "$line"; done <"$ARTIFACTS/.compare.txt"
rm -f "$ARTIFACTS/.compare.txt"
[ "$compared" -eq 0 ] || fail "the two saved match records do not agree"

if grep -q "Unhandled exception" "$log_a" "$log_b"; then
  fail "a program crashed (see $log_a, $log_b)"
fi
# A relayed action that does not follow the board it reaches sends the client through the reload: in a clean
# match none does.
lost="$(cat "$log_a" "$log_b" | grep -c "does not follow this board" || true)"
if [ "$lost" -gt 0 ]; then
  fail "$lost relayed action(s) did not follow the board they reached; the clients reloaded the match"
fi
rm -f "$ARTIFACTS/.turn.png"
say "done in $((SECONDS - started)) s"
