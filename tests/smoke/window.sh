#!/usr/bin/env bash
# Opens the game's window on a virtual display and checks two screenshots for the screen they should show:
# the start screen (green PLAY button at the bottom middle, the gold logo at the top, the dark backdrop) and
# a running match at 10 s (blue and red score plates and the dark clock at the top, arena ground in the middle).
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

dotnet build game -v q -nologo >/dev/null

# A first run asks for a name half a second in; one short headless run first, as a returning player's data.
dotnet run --project game --no-build -- --headless --seconds 1 --data-dir "$out/start" >/dev/null

source tests/smoke/screenshot.sh
window() { # name, then the game's options
  local name="$1"; shift
  screenshot "$out" "$name" 1280x720 "$@"
}

# Offline: from the second start on the cross-promotion would come over the start screen once its list is ready.
window start --seconds 2 --screenshot-at 1.5 --offline --data-dir "$out/start"
python3 tests/smoke/check_png.py "$out/start.png" 1280 720 \
  play:0.40,0.80,0.60,0.91:green:0.6 \
  logo:0.42,0.07,0.58,0.15:gold:0.1 \
  backdrop:0.0,0.15,0.12,0.75:dark:0.9 \
  name-field:0.36,0.69,0.64,0.75:dark:0.8

window match --seconds 10.5 --screenshot-at 10 --autoplay --seed 1 --data-dir "$out/match"
python3 tests/smoke/check_png.py "$out/match.png" 1280 720 \
  blue-score:0.345,0.03,0.42,0.10:blue:0.6 \
  red-score:0.58,0.03,0.655,0.10:red:0.6 \
  clock:0.445,0.03,0.555,0.10:dark:0.5 \
  ground:0.3,0.3,0.7,0.75:green:0.4

# A first run types a Chinese name into the prompt: its letters come from the CJK face found by fontconfig.
window name --seconds 2 --screenshot-at 1.8 --script "1:type=李小龙" --data-dir "$out/name"
if ! grep -q 'Fonts: letters from U+6700 drawn with .*CJK' "$out/name.log" || grep -q 'could not be loaded' "$out/name.log"; then
  echo "smoke: the Chinese name was not drawn with a CJK face" >&2; cat "$out/name.log" >&2; exit 1
fi
python3 tests/smoke/check_png.py "$out/name.png" 1280 720 \
  name-letters:0.345,0.455,0.40,0.51:white:0.02

# An interstitial over the start screen: the creative's white bar in the middle, the dark backdrop at the sides.
window ad --seconds 6 --screenshot-at 5.5 --show-ad interstitial --data-dir "$out/ad"
if ! grep -q 'Ads: 3 ads in the inventory' "$out/ad.log"; then
  echo "smoke: the ad client did not read the inventory" >&2; cat "$out/ad.log" >&2; exit 1
fi
python3 tests/smoke/check_png.py "$out/ad.png" 1280 720 \
  creative-bar:0.30,0.695,0.70,0.73:white:0.8 \
  backdrop:0.0,0.3,0.08,0.7:dark:0.9
