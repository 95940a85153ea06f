#!/usr/bin/env bash
# A local notification (--notify-in) over a running match, on a virtual display: its toast, a dark card with
# a gold stripe, sits at the top right below the score plates, and the run logs it once without warnings.
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

dotnet build game -v q -nologo >/dev/null

for attempt in 1 2 3; do
  rm -f "$out/toast.png" "$out/toast.log"
  xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project game --no-build -- --mute --autoplay --seed 1 --offline --no-ads --notify-in 7 \
      --seconds 10.5 --screenshot "$out/toast.png" --screenshot-at 10 --data-dir "$out/data" --log "$out/toast.log" >"$out/toast.out" 2>&1 || true
  [ -f "$out/toast.png" ] && break
  sleep 1
done
if [ ! -f "$out/toast.png" ]; then
  echo "smoke: no toast screenshot was written" >&2; cat "$out/toast.out" "$out/toast.log" >&2 || true; exit 1
fi
if grep -E '\[(warning|error)\]' "$out/toast.log" >&2; then
  echo "smoke: the toast run logged warnings or errors" >&2; exit 1
fi
if [ "$(grep -c 'Native SDK: notification shown: Arena (local notification 1' "$out/toast.log")" != 1 ]; then
  echo "smoke: the local notification was not shown once" >&2; cat "$out/toast.log" >&2; exit 1
fi
python3 tests/smoke/check_png.py "$out/toast.png" 1280 720 \
  card:0.70,0.16,0.98,0.26:dark:0.6 \
  stripe:0.6745,0.15,0.677,0.25:gold:0.6
