#!/usr/bin/env bash
# Plays a whole match of computer fighters headless, then the reload that follows it, and checks the log:
# no warning or error, kill-feed lines, and exactly one match result.
set -euo pipefail
cd "$(dirname "$0")/../.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
log="$out/match.log"

dotnet build game -v q -nologo >/dev/null
dotnet run --project game --no-build -- --headless --autoplay --seconds 130 --seed 1 --data-dir "$out/data" --log "$log" >/dev/null

fail() { echo "smoke: $1" >&2; cat "$log" >&2; exit 1; }
[ -s "$log" ] || fail "the headless run wrote no log"
if grep -qE '\[(warning|error)\]' "$log"; then
  grep -E '\[(warning|error)\]' "$log" >&2
  fail "the headless match logged warnings or errors"
fi
kills=$(grep -cE '\[info\] [^ ].* destroyed ' "$log" || true)
[ "$kills" -gt 0 ] || fail "no kill-feed line in a whole match"
results=$(grep -cE '\[info\] Match result: team 1 [0-9]+, team 2 [0-9]+, (gameWin|gameLoss|gameDraw)$' "$log" || true)
[ "$results" -eq 1 ] || fail "expected one match result line, found $results"
grep -qE '\[info\] Headless: [0-9]+ frames, 130\.00 s$' "$log" || fail "the run did not reach 130 s"
echo "smoke: headless match: $kills kills, $(grep -oE 'Match result: .*' "$log")"
