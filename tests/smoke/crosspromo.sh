#!/usr/bin/env bash
# Shows the cross-promotion over the start screen on a virtual display (--cross-promo N), against a backend
# of its own on a free loopback port (seeded with its picture promotions and, with ffmpeg, its video one):
# a picture promotion in a landscape and a portrait window, and the video promotion twice a second apart,
# whose pictures must differ. No warning or error may be logged.
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
backend_pid=""
cleanup() { [ -n "$backend_pid" ] && kill "$backend_pid" 2>/dev/null; wait 2>/dev/null || true; rm -rf "$out"; }
trap cleanup EXIT

dotnet build game -v q -nologo >/dev/null
dotnet build backend -v q -nologo >/dev/null
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet run --project backend --no-build -- --urls "http://127.0.0.1:$port" --data-dir "$out/backend" >"$out/backend.log" 2>&1 &
backend_pid=$!
for _ in $(seq 1 300); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done

source tests/smoke/screenshot.sh
shot() { # name, window size, first promotion, engine time of the screenshot
  local name="$1" size="$2" first="$3" at="$4"
  screenshot "$out" "$name" "$size" --window "$size" --cross-promo "$first" --backend "http://127.0.0.1:$port/api/v1" \
    --data-dir "$out/data-$name" --screenshot-at "$at" --seconds "$((${at%.*} + 1))"
  grep -q 'VornCrossPromotionUI: ShowCrossPromo count' "$out/$name.log" || { echo "smoke: the $name run showed no promotion" >&2; exit 1; }
}

# The first seeded promotion is a blue card; the install button is green at the bottom, the close button dark at the top right.
shot image-landscape 1280x720 0 4
python3 tests/smoke/check_png.py "$out/image-landscape.png" 1280 720 \
  card:0.08,0.08,0.3,0.3:blue:0.6 install:0.43,0.82,0.57,0.88:green:0.6 close:0.915,0.08,0.94,0.12:dark:0.4
shot image-portrait 720x1280 0 4
python3 tests/smoke/check_png.py "$out/image-portrait.png" 720 1280 \
  card:0.1,0.08,0.4,0.2:blue:0.6 install:0.4,0.88,0.6,0.92:green:0.6

if grep -q 'promotion(s) ready' "$out/image-landscape.log" && ! grep -q 'Cross-promotion: 4 promotion(s) ready' "$out/image-landscape.log"; then
  echo "smoke: no video promotion was seeded (ffmpeg missing?); the video checks are left out"
  echo "smoke: cross-promotion ok"; exit 0
fi
shot video-4s 1280x720 3 4
shot video-5s 1280x720 3 5
python3 tests/smoke/check_png.py "$out/video-4s.png" 1280 720 cells:0.2,0.2,0.8,0.8:dark:0.5 install:0.43,0.82,0.57,0.88:green:0.6
if cmp -s "$out/video-4s.png" "$out/video-5s.png"; then
  echo "smoke: the video promotion's pictures a second apart are the same" >&2; exit 1
fi
echo "smoke: cross-promotion ok"
