#!/usr/bin/env bash
# Starts the window many times without a sound device while every core is kept busy, and counts the
# starts that crash. A crash is a death by signal (exit > 128); any other non-zero exit is counted
# as a failure. Exits 1 when any start crashed or failed.
#
#   scripts/stress-starts.sh [-n STARTS] [-j PARALLEL] [-b BUSY_LOOPS] [-f FRAMES] [-p ROOKSHOT_DLL] [-k CORE_DIR]
#
# Defaults: 500 starts, one at a time, one busy loop per core, 30 frames each, the Debug build of
# this checkout (built when missing). -k keeps a core dump of every crash in CORE_DIR (needs a
# core_pattern that writes plain files, e.g. "core"). The X server is a plain Xvfb, as a user's
# would be: it resets whenever its last client leaves.
set -euo pipefail
cd "$(dirname "$0")/.."

starts=500 parallel=1 busy="$(nproc)" frames=30 cores=""
dll="$PWD/src/Rookshot.Desktop/bin/Debug/net10.0/rookshot.dll"
while getopts "n:j:b:f:p:k:h" opt; do
  case "$opt" in
    n) starts="$OPTARG" ;;
    j) parallel="$OPTARG" ;;
    b) busy="$OPTARG" ;;
    f) frames="$OPTARG" ;;
    p) dll="$(realpath "$OPTARG")" ;;
    k) cores="$(realpath -m "$OPTARG")" ;;
    *) sed -n '2,12p' "$0"; exit 2 ;;
  esac
done

[ -f "$dll" ] || dotnet build src/Rookshot.Desktop -v q -nologo >/dev/null
work="$(mktemp -d)"
pids=()
xvfb=""
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# Xvfb picks a free display itself and writes its number once it accepts connections.
exec {fd}<> <(:)
Xvfb -displayfd "$fd" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
read -r -t 30 -u "$fd" display || { echo "stress: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }
exec {fd}>&-
export DISPLAY=":$display"

for ((i = 0; i < busy; i++)); do
  ( while :; do :; done ) &
  pids+=("$!")
done

# One start: the sound backends pointed nowhere, a data folder of its own. Prints its exit code.
start() {
  local n="$1" dir="$work/run$1"
  mkdir -p "$dir"
  local code=0
  if [ -n "$cores" ]; then ulimit -c unlimited; fi
  # (The shell's own "Segmentation fault" notice is dropped: the summary counts crashes.)
  { (cd "$dir" && ALSA_CONFIG_PATH="$dir/missing.conf" PULSE_SERVER="unix:$dir/no-pulse" \
    exec timeout -k 5 120 dotnet "$dll" --frames "$frames" --size 90x160 --data-dir "$dir/data" \
    >"$dir/out" 2>"$dir/err") || code=$?; } 2>/dev/null
  if [ "$code" -ne 0 ]; then
    echo "start $n: exit $code: $(head -c 300 "$dir/err" | tr '\n' ' ')" >&2
    if [ -n "$cores" ]; then mkdir -p "$cores"; for c in "$dir"/core*; do [ -f "$c" ] && mv "$c" "$cores/start$n-$(basename "$c")"; done; fi
  fi
  rm -rf "$dir"
  echo "$code"
}
export -f start
export work dll frames cores

began=$(date +%s)
seq 1 "$starts" | xargs -P "$parallel" -I{} bash -c 'start {}' >"$work/codes"
took=$(( $(date +%s) - began ))

crashes=$(awk '$1 > 128' "$work/codes" | wc -l)
failures=$(awk '$1 != 0 && $1 <= 128' "$work/codes" | wc -l)
echo "stress: $starts starts in ${took} s (parallel $parallel, $busy busy loops): $crashes crashed, $failures failed otherwise"
[ "$crashes" -eq 0 ] && [ "$failures" -eq 0 ]
