#!/usr/bin/env bash
# A new player's first match in the real window, driven with real pointer and key events, with a screenshot
# at each step: the name prompt with a Chinese name, the start screen, the shop, the settings, a match with the
# on-screen controls and without, the pause screen, the player outside the arena, the death countdown and the
# start screen with the result. Usage: tests/smoke/tour.sh OUT_DIR [WxH ...] (sizes run side by side).
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$1"; shift
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(800x600 1024x768 1280x720 1600x600 2560x1080 900x1200)
mkdir -p "$out"
dotnet build game -v q -nologo >/dev/null

tour() {
  local size="$1" dir="$out/$1"
  source tests/smoke/realwindow.sh
  rm -rf "$dir"; mkdir -p "$dir"
  rw_start "$size" "$dir/data" --seed 3
  rw_shot "$dir/01-name-prompt-empty.png"
  rw_click $(rw_at 0.5 0.5 0 14)
  rw_type "李小龙"
  rw_shot "$dir/02-name-prompt-chinese.png"
  rw_key Return
  rw_shot "$dir/03-start.png"
  rw_click $(rw_at 0 0 128 40 84 84)
  sleep 0.5
  rw_shot "$dir/04-shop.png"
  rw_key Escape
  rw_click $(rw_at 1 1 -116 -32 170 52)
  rw_shot "$dir/05-settings.png"
  rw_key Escape
  rw_key Return
  sleep 2
  rw_shot "$dir/06-match-controls-shown.png"
  rw_hold w 0.4
  rw_click $(rw_at 0.5 0.5 0 60)
  sleep 0.5
  rw_shot "$dir/07-match-controls-hidden.png"
  rw_key Escape
  rw_shot "$dir/08-pause.png"
  rw_key Escape
  # Out of the arena to the left, then wait there for the countdown to run out.
  rw_hold a 3.5
  rw_shot "$dir/09-outside.png"
  sleep 5
  rw_shot "$dir/10-death-countdown.png"
  # The match lasts 120 s; the banner, the summary and the reload take 3 s more.
  sleep 104
  rw_shot "$dir/11-result-banner.png"
  sleep 6
  rw_shot "$dir/12-start-with-result.png"
  rw_stop
  grep -E '\[(warning|error)\]' "$dir/data.out" >&2 && echo "tour $size: warnings or errors in the log" >&2 || true
}

# Three at a time: more than that and the software renderer falls behind the script's timing.
pids=()
for size in "${sizes[@]}"; do
  tour "$size" & pids+=($!)
  if [ ${#pids[@]} -ge 3 ]; then wait "${pids[@]}"; pids=(); fi
done
[ ${#pids[@]} -eq 0 ] || wait "${pids[@]}"
echo "screenshots in $out"
