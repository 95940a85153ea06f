#!/usr/bin/env bash
# A local notification (--notify-in) over a running match, on a virtual display: its toast, a dark card with
# a gold stripe, sits at the top right below the score plates, and the run logs it once without warnings.
set -euo pipefail
cd "$(dirname "$0")/../.."
source tests/smoke/screenshot.sh

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

dotnet build game -v q -nologo >/dev/null

screenshot "$out" toast 1280x720 --autoplay --seed 1 --offline --no-ads --notify-in 7 \
  --seconds 10.5 --screenshot-at 10 --data-dir "$out/data"
if [ "$(grep -c 'Native SDK: notification shown: Arena (local notification 1' "$out/toast.log")" != 1 ]; then
  echo "smoke: the local notification was not shown once" >&2; cat "$out/toast.log" >&2; exit 1
fi
python3 tests/smoke/check_png.py "$out/toast.png" 1280 720 \
  card:0.70,0.16,0.98,0.26:dark:0.6 \
  stripe:0.6745,0.15,0.677,0.25:gold:0.6
