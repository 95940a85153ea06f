#!/usr/bin/env bash
# Plays a clip ffmpeg makes from its test sources over the start screen (--video) on a virtual display and
# checks two screenshots a second apart: the clip fills the window (its red and blue bars where they belong),
# and the two pictures differ. No warning or error may be logged.
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

ffmpeg -hide_banner -nostdin -loglevel error \
  -f lavfi -i testsrc2=size=640x360:rate=30:duration=4 -f lavfi -i sine=frequency=330:duration=4 \
  -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest -y "$out/clip.mp4"

dotnet build game -v q -nologo >/dev/null
dotnet run --project game --no-build -- --headless --seconds 1 --offline --no-ads --data-dir "$out/data" >/dev/null

source tests/smoke/screenshot.sh
shot() { # name, engine time of the screenshot
  local name="$1" at="$2"
  # Offline and without ads, so no promotion or ad comes over the clip.
  screenshot "$out" "$name" 1280x720 --video "$out/clip.mp4" --offline --no-ads --data-dir "$out/data" --screenshot-at "$at" --seconds "$((${at%.*} + 1))"
  grep -q 'Video: playing' "$out/$name.log" || { echo "smoke: the $name run played no video" >&2; exit 1; }
  python3 tests/smoke/check_png.py "$out/$name.png" 1280 720 \
    red-bar:0.02,0.15,0.15,0.6:red:0.6 \
    blue-bar:0.52,0.15,0.65,0.6:blue:0.6
}

shot video-2s 2
shot video-3s 3
if cmp -s "$out/video-2s.png" "$out/video-3s.png"; then
  echo "smoke: the video's pictures a second apart are the same" >&2; exit 1
fi
echo "smoke: video ok"
