#!/usr/bin/env bash
# The window figures of the performance budget, from the Release executable under a virtual display:
#   start-up: process start to the first frame shown, for a returning player (nine rounds, or START_ROUNDS) of
#     the release build (published with its runtime, its code compiled ahead of time), against a bare raylib
#     window published the same way (bench/BareWindow), the two run in turn in each round so that both see the
#     same load: the medians of each, and the median of the rounds' ratios;
#   the game's CPU time per frame of a running match (update and draw-list build, not the drawing): the
#     difference between a 35 s and a 5 s autoplayed run, so the start screen and the first pictures drop out;
#   the peak working set of the 35 s run (a match in progress, its pictures and sounds made).
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
# The release build: published for this machine with its code compiled ahead of time (ReadyToRun).
dotnet publish -c Release -r linux-x64 game -o "$out/game" -v q -nologo >/dev/null
dotnet publish -c Release -r linux-x64 bench/BareWindow -o "$out/bare" -v q -nologo >/dev/null
game="$out/game/Game"
rounds="${START_ROUNDS:-9}"

# A window run: log file, then the game's options. Under GNU time when there is one, which writes the peak
# resident set to "$log.peak". Three tries at most, as xvfb-run -a can race another run for a display.
run() {
  local log="$1"; shift
  local timer=()
  [ -x /usr/bin/time ] && timer=(/usr/bin/time -f '%M' -o "$log.peak")
  for attempt in 1 2 3; do
    rm -f "$log"
    xvfb-run -a -s "-screen 0 1280x720x24" "${timer[@]}" "$game" --log "$log" "$@" >/dev/null 2>&1 || true
    grep -q 'Desktop: [0-9]* frames' "$log" 2>/dev/null && return 0
    sleep 1
  done
  echo "bench: the window run failed" >&2; exit 1
}

# A returning player: the first run keeps what it made (the list and the art cache) in the data folder.
"$game" --headless --seconds 1 --data-dir "$out/data" >/dev/null
starts=(); bares=()
for i in $(seq "$rounds"); do
  run "$out/start$i.log" --frames 2 --data-dir "$out/data"
  starts+=("$(grep -oE 'first frame shown [0-9]+' "$out/start$i.log" | grep -oE '[0-9]+$')")
  bare=""
  for attempt in 1 2 3; do
    bare=$(xvfb-run -a -s "-screen 0 1280x720x24" "$out/bare/BareWindow" 2>/dev/null | grep -oE 'first frame shown [0-9]+' | grep -oE '[0-9]+$' || true)
    [ -n "$bare" ] && break
    sleep 1
  done
  bares+=("${bare:-0}")
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
start=$(median "${starts[@]}"); floor=$(median "${bares[@]}")
# Each round's game and bare runs follow each other, so their ratio sees one load; its median is the steadier figure.
ratios=()
for i in "${!starts[@]}"; do
  ratios+=("$(awk -v s="${starts[$i]}" -v b="${bares[$i]}" 'BEGIN { printf "%.3f", (b > 0 ? s / b : 0) }')")
done
awk -v s="$start" -v b="$floor" -v r="$(median "${ratios[@]}")" -v runs="${starts[*]}" -v bruns="${bares[*]}" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" 'BEGIN {
  printf "start-up to the first frame shown: %d ms (runs: %s), a bare raylib window %d ms (runs: %s): %.2fx, median of the rounds'"'"' ratios %.2fx (goal < 2x); load average %s\n",
    s, runs, b, bruns, (b > 0 ? s / b : 0), r, load }'

frames() { grep -oE 'Desktop: [0-9]+ frames: [0-9.]+ ms a frame \([0-9.]+ ms game' "$1" | grep -oE '[0-9.]+' | sed -n "$2p"; }
run "$out/short.log" --seconds 5 --autoplay --seed 1 --mute --data-dir "$out/short"
run "$out/long.log" --seconds 35 --autoplay --seed 1 --mute --data-dir "$out/long"
n1=$(frames "$out/short.log" 1); g1=$(frames "$out/short.log" 3)
n2=$(frames "$out/long.log" 1); g2=$(frames "$out/long.log" 3)
awk -v n1="$n1" -v g1="$g1" -v n2="$n2" -v g2="$g2" 'BEGIN {
  printf "game CPU time per match frame: %.2f ms (%d - %d frames; goal < 1 ms)\n", (n2 * g2 - n1 * g1) / (n2 - n1), n2, n1 }'
grep -oE 'Desktop: [0-9]+ frames.*' "$out/long.log"
if [ -s "$out/long.log.peak" ]; then
  awk '{ printf "peak working set, 35 s of a windowed match: %.0f MB (goal < 200 MB)\n", $1 / 1024 }' "$out/long.log.peak"
else
  echo "peak working set: GNU time (/usr/bin/time) is missing; not measured"
fi
