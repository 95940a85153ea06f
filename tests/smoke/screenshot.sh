# Sourced by the smoke checks: one screenshot of the game's window on a virtual display.
# screenshot OUT NAME WxH [game options...] writes OUT/NAME.png with the log in OUT/NAME.log, and fails the
# check when no picture came or the run logged a warning or an error.
screenshot() {
  local out="$1" name="$2" size="$3"; shift 3
  # Three tries at most: xvfb-run -a can pick a display number another run is taking at the same moment.
  for attempt in 1 2 3; do
    rm -f "$out/$name.png" "$out/$name.log"
    xvfb-run -a -s "-screen 0 ${size}x24" \
      dotnet run --project game --no-build -- --mute --screenshot "$out/$name.png" --log "$out/$name.log" "$@" >"$out/$name.out" 2>&1 || true
    [ -f "$out/$name.png" ] && break
    sleep 1
  done
  if [ ! -f "$out/$name.png" ]; then
    echo "smoke: no $name screenshot was written" >&2; cat "$out/$name.out" "$out/$name.log" >&2 || true; exit 1
  fi
  if grep -E '\[(warning|error)\]' "$out/$name.log" >&2; then
    echo "smoke: the $name run logged warnings or errors" >&2; exit 1
  fi
}
