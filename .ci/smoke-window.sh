#!/usr/bin/env bash
# Real-window smoke test: the Release build in a real X window (a virtual screen when there is no display), driven
# like a person with held clicks, photographed, checked alive and closed. Every wait is bounded; the whole run stays
# under a minute. Exit 0 on success.
#
# Clicks are design-surface pixels (1280 x 800, origin top left) given as "X,Y" words in SMOKE_CLICKS (default: the
# centre); "drag:X,Y-X,Y" presses at the first point, moves to the second in steps and releases there; "wait:S" waits
# S seconds, "shot:NAME" keeps a screenshot as NAME.png beside the last one and "close" asks the window to close as
# its close button does (the window system's delete request). The window opens at 1280 x 800, so design pixels are
# window pixels unless the window manager resizes it.
set -euo pipefail
cd "$(dirname "$0")/.."

ARTIFACTS="${KAVRINTOL_ARTIFACTS:-$PWD/artifacts}"
mkdir -p "$ARTIFACTS"
CLICKS="${SMOKE_CLICKS:-640,400}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"

started=$SECONDS
log="$ARTIFACTS/smoke.log"
: >"$log"
say() { echo "smoke [$((SECONDS - started))s] $*" | tee -a "$log"; }

pids=()
cleanup() {
  local p
  for p in "${pids[@]}"; do
    kill "$p" 2>/dev/null || true
  done
  rm -rf "${data_dir:-}"
}
trap cleanup EXIT

# A virtual screen when there is none.
if [ -z "${DISPLAY:-}" ]; then
  display=":99"
  Xvfb "$display" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
  pids+=("$!")
  export DISPLAY="$display"
  for _ in $(seq 1 50); do
    xdpyinfo >/dev/null 2>&1 && break
    sleep 0.1
  done
  xdpyinfo >/dev/null 2>&1 || { say "the virtual screen did not come up"; exit 1; }
  say "virtual screen $DISPLAY up"
fi

# The Release build (built here unless it already is).
app="src/Kavrintol.Desktop/bin/Release/net10.0/Kavrintol.dll"
if [ ! -f "$app" ] || [ -n "${SMOKE_BUILD:-}" ]; then
  timeout 240 dotnet build src/Kavrintol.Desktop/Kavrintol.Desktop.csproj -c Release -v q -nologo >>"$log" 2>&1 \
    || { say "build failed (see $log)"; exit 1; }
  say "built"
fi

data_dir="$(mktemp -d)"
dotnet "$app" --data-dir "$data_dir" >>"$log" 2>&1 &
game=$!
pids+=("$game")
say "started the game (pid $game)"

# Its window, by title.
window="$(timeout 20 xdotool search --sync --onlyvisible --name '^Kavrintol$' 2>/dev/null | head -n 1 || true)"
if [ -z "$window" ]; then
  say "no window appeared within 20 s"
  exit 1
fi
say "window $window"
# Let the first frames and the opening animation play.
sleep 1.5

geometry="$(xdotool getwindowgeometry --shell "$window")"
eval "$geometry"
say "window at $X,$Y size ${WIDTH}x${HEIGHT}"

# Design pixel to window pixel: the design surface is letterboxed into the window keeping its aspect.
to_window() {
  local dx=$1 dy=$2
  awk -v dx="$dx" -v dy="$dy" -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN {
    s = w / 1280; if (h / 800 < s) s = h / 800;
    ox = (w - 1280 * s) / 2; oy = (h - 800 * s) / 2;
    printf "%d %d\n", ox + dx * s + 0.5, oy + dy * s + 0.5 }'
}

# The window system's request to close a window (what its close button sends), without a window manager.
close_window() {
  python3 - "$1" <<'PY'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XOpenDisplay.argtypes = [ctypes.c_char_p]
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
class Event(ctypes.Union):
    _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(Event)]
display = x.XOpenDisplay(None)
if not display:
    sys.exit("no display")
window = int(sys.argv[1])
event = Event()
event.xclient.type = 33  # ClientMessage
event.xclient.window = window
event.xclient.message_type = x.XInternAtom(display, b"WM_PROTOCOLS", 0)
event.xclient.format = 32
event.xclient.data[0] = x.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
x.XSendEvent(display, window, 0, 0, ctypes.byref(event))
x.XFlush.argtypes = [ctypes.c_void_p]
x.XFlush(display)
PY
}

for click in $CLICKS; do
  case "$click" in
    close)
      close_window "$window" || { say "the close request could not be sent"; exit 1; }
      sleep 0.5
      kill -0 "$game" 2>/dev/null || { say "the window closed without asking"; exit 1; }
      say "asked the window to close"
      continue ;;
    wait:*) sleep "${click#wait:}"; say "waited ${click#wait:} s"; continue ;;
    shot:*)
      timeout 10 import -window root "$ARTIFACTS/${click#shot:}.png" || { say "screenshot ${click#shot:} failed"; exit 1; }
      say "screenshot $ARTIFACTS/${click#shot:}.png"
      continue ;;
  esac
  if [[ "$click" == drag:* ]]; then
    pair="${click#drag:}"
    from="${pair%-*}"
    to="${pair#*-}"
    read -r fx fy < <(to_window "${from%,*}" "${from#*,}")
    read -r tx ty < <(to_window "${to%,*}" "${to#*,}")
    # Pressed, moved in steps as a hand would (each step seen by a frame), released on the target.
    xdotool mousemove --window "$window" "$fx" "$fy" mousedown 1
    sleep 0.15
    for step in 1 2 3 4 5 6 7 8; do
      xdotool mousemove --window "$window" $((fx + (tx - fx) * step / 8)) $((fy + (ty - fy) * step / 8))
      sleep 0.05
    done
    sleep 0.1
    xdotool mouseup 1
    say "dragged design $from to $to (window $fx,$fy to $tx,$ty)"
    sleep 0.6
    continue
  fi
  read -r wx wy < <(to_window "${click%,*}" "${click#*,}")
  # A held click: per-frame polling can miss an instant one.
  xdotool mousemove --window "$window" "$wx" "$wy" mousedown 1
  sleep 0.1
  xdotool mouseup 1
  say "clicked design $click (window $wx,$wy)"
  sleep 0.6
done

timeout 10 import -window root "$ARTIFACTS/smoke.png" || { say "screenshot failed"; exit 1; }
say "screenshot $ARTIFACTS/smoke.png"

if ! kill -0 "$game" 2>/dev/null; then
  say "the game is not running any more (see $log)"
  exit 1
fi
say "the game is alive"

# Close it: Escape is the Back key (on the main menu it opens the exit dialog); then the process is asked to stop,
# which it does as when its window is closed: the saves are finished and the match-state file is written whole.
xdotool key --window "$window" Escape || true
sleep 0.3
kill -TERM "$game" 2>/dev/null || true
for _ in $(seq 1 100); do
  kill -0 "$game" 2>/dev/null || break
  sleep 0.1
done
if kill -0 "$game" 2>/dev/null; then
  say "the game did not stop; killing it"
  kill -KILL "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  exit 1
fi
wait "$game" 2>/dev/null || true

# With SMOKE_MIN_TURNS set, the match must have recorded that many turns after its starting position.
if [ -n "${SMOKE_MIN_TURNS:-}" ]; then
  turns="$(python3 - "$data_dir/savedata2" <<'PY' 2>>"$log" || echo -1
import json, sys
# The game has quit, so the file is whole (its journal folded into it).
entries = json.load(open(sys.argv[1], encoding="utf-8")).get("entries", {})
entry = entries.get("ReplayString")
value = entry.get("value") if isinstance(entry, dict) else None
print(len(value) - 5 if isinstance(value, list) else -1)
PY
)"
  say "recorded turns: $turns"
  if [ "$turns" -lt "$SMOKE_MIN_TURNS" ]; then
    say "expected at least $SMOKE_MIN_TURNS recorded turn(s)"
    exit 1
  fi
fi
if grep -q "Unhandled exception" "$log"; then
  say "the game crashed (see $log)"
  exit 1
fi
say "done in $((SECONDS - started)) s"
