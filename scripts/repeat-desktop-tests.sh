#!/usr/bin/env bash
# Runs the desktop test suite RUNS times in a row (default 20) while a build of a copy of this
# checkout goes round and round beside it, and counts the runs that failed. Exits 1 if any did.
#
#   scripts/repeat-desktop-tests.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-20}"

copy="$(mktemp -d)"
logs="$(mktemp -d)"
busy=""
cleanup() {
  if [ -n "$busy" ]; then kill -- "-$busy" 2>/dev/null || true; wait "$busy" 2>/dev/null || true; fi
  rm -rf "$copy"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

dotnet build tests/Rookshot.Desktop.Tests -v q -nologo >/dev/null
git archive HEAD | tar -x -C "$copy"
# The copy builds with no build servers left behind, in a session of its own so that it stops as a whole.
setsid bash -c 'while :; do dotnet build "$0/Rookshot.slnx" --no-incremental -v q -nologo -nodeReuse:false -p:UseSharedCompilation=false >/dev/null 2>&1 || true; done' "$copy" &
busy=$!

failed=0
for ((i = 1; i <= runs; i++)); do
  if dotnet test tests/Rookshot.Desktop.Tests --no-build >"$logs/run$i.log" 2>&1; then
    echo "run $i: $(grep -Eo 'Passed: +[0-9]+' "$logs/run$i.log" | tail -1)"
  else
    failed=$((failed + 1))
    echo "run $i: FAILED (log kept in $logs/run$i.log)"
    grep -E '^\s+Failed |Error Message' -A3 "$logs/run$i.log" | head -20 || true
  fi
done
echo "desktop suite: $runs runs beside a build, $failed failed"
[ "$failed" -eq 0 ] && rm -rf "$logs"
[ "$failed" -eq 0 ]
