#!/usr/bin/env bash
# Opens the game's window on a virtual display for two seconds, takes a screenshot and checks it.
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
shot="$out/window.png"

dotnet build game -v q -nologo >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project game --no-build -- --seconds 2 --screenshot "$shot" --data-dir "$out/data" --log "$out/run.log"
[ -f "$shot" ] || { echo "smoke: no screenshot was written" >&2; cat "$out/run.log" >&2 || true; exit 1; }
python3 tests/smoke/check_png.py "$shot" 1280 720
