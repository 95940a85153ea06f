#!/usr/bin/env bash
# Drives the game's real window on a virtual display of its own with real pointer and key events (xdotool),
# for screenshots and checks by hand. Source it, then:
#   rw_start 1280x720 DATA_DIR [game options]   opens the game (the display is as large as the biggest window)
#   rw_click X Y        a left click at X,Y pixels from the window's top-left
#   rw_key NAME         a key tap by X keysym name (Return, Escape, p, F11, ...)
#   rw_hold NAME S      a key held for S seconds
#   rw_type TEXT        typed text (any script)
#   rw_shot FILE        a PNG of the window
#   rw_stop             closes the game and the display
#   rw_at AX AY X Y [W H]  prints the window pixel of a widget's centre placed at anchor AX,AY with offset X,Y
#                       and size W,H in the screens' 1280 × 720 reference units (how the screens lay out)
# Needs Debian's xvfb, xdotool and imagemagick.

rw_display=""; rw_xvfb=""; rw_game=""; rw_window=""; rw_size=""

rw_start() {
  local size="$1" data="$2"; shift 2
  rw_size="$size"
  # -displayfd lets the server take a free display number itself, so sessions side by side never collide.
  local fd_file
  fd_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 2600x1500x24 -nolisten tcp 3>"$fd_file" >/dev/null 2>&1 &
  rw_xvfb=$!
  local i
  for i in $(seq 100); do [ -s "$fd_file" ] && break; sleep 0.1; done
  rw_display=":$(head -1 "$fd_file")"
  rm -f "$fd_file"
  [ "$rw_display" != ":" ] || { echo "realwindow: the virtual display did not start" >&2; rw_stop; return 1; }
  for i in $(seq 50); do DISPLAY="$rw_display" xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
  DISPLAY="$rw_display" dotnet "${RW_GAME:-game/bin/Debug/net10.0/Game.dll}" --mute --window "$size" --data-dir "$data" "$@" >"$data.out" 2>&1 &
  rw_game=$!
  rw_window=""
  for i in $(seq 100); do
    rw_window=$(DISPLAY="$rw_display" xdotool search --name '^Arena$' 2>/dev/null | tail -1 || true)
    [ -n "$rw_window" ] && break
    sleep 0.1
  done
  [ -n "$rw_window" ] || { echo "realwindow: the window did not open" >&2; cat "$data.out" >&2; rw_stop; return 1; }
  # Until the first frames are drawn (a loaded machine takes its time), then a second for the start
  # screen's own half-second prompt.
  local probe
  probe=$(mktemp --suffix .png)
  for i in $(seq 60); do
    DISPLAY="$rw_display" import -window "$rw_window" "$probe" 2>/dev/null &&
      [ "$(convert "$probe" -format '%[fx:mean>0.03]' info: 2>/dev/null)" = 1 ] && break
    sleep 0.5
  done
  rm -f "$probe"
  sleep 1
  DISPLAY="$rw_display" xdotool windowmove "$rw_window" 0 0 >/dev/null 2>&1 || true
  # Keys go to the window under the pointer (there is no window manager to give it the focus).
  DISPLAY="$rw_display" xdotool mousemove --window "$rw_window" 4 4
}

rw_at() {
  python3 - "$rw_size" "$@" <<'PY'
import sys
w, h = map(int, sys.argv[1].split("x"))
ax, ay, x, y = map(float, sys.argv[2:6])
bw, bh = (map(float, sys.argv[6:8]) if len(sys.argv) > 7 else (0.0, 0.0))
s = min(w / 1280, h / 720)
cx = ax * w + (x + (0.5 - ax) * bw) * s
cy = ay * h + (y + (0.5 - ay) * bh) * s
print(round(cx), round(h - cy))
PY
}

rw_click() { DISPLAY="$rw_display" xdotool mousemove --window "$rw_window" "$1" "$2" click 1; sleep "${RW_PAUSE:-0.4}"; }
rw_key() { DISPLAY="$rw_display" xdotool key "$1"; sleep "${RW_PAUSE:-0.4}"; }
rw_hold() { DISPLAY="$rw_display" xdotool keydown "$1"; sleep "$2"; DISPLAY="$rw_display" xdotool keyup "$1"; sleep 0.2; }
# Letters beyond the keymap get spare key codes of their own first (xmodmap): xdotool's own remapping is
# undone before the window reads the key, and the letter is lost.
rw_type() {
  local ch code=200 sym
  while IFS= read -r sym; do
    DISPLAY="$rw_display" xmodmap -e "keycode $code = $sym" 2>/dev/null
    sleep 0.05
    DISPLAY="$rw_display" xdotool key "$sym"
    sleep 0.15
    code=$((code + 1))
  done < <(python3 -c 'import sys; [print(c if c.isascii() and c.isalnum() else "U%04X" % ord(c)) for c in sys.argv[1]]' "$1")
  sleep "${RW_PAUSE:-0.4}"
}
rw_shot() { DISPLAY="$rw_display" import -window "$rw_window" "$1"; }

# A killed process's status is not a failure here, also under set -e.
rw_stop() {
  if [ -n "$rw_game" ]; then kill "$rw_game" 2>/dev/null || true; wait "$rw_game" 2>/dev/null || true; fi
  if [ -n "$rw_xvfb" ]; then kill "$rw_xvfb" 2>/dev/null || true; wait "$rw_xvfb" 2>/dev/null || true; fi
  rw_game=""; rw_xvfb=""; rw_display=""
  return 0
}
