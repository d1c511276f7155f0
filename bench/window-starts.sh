#!/usr/bin/env bash
# Window starts under load: starts the published game in a window N times, J at once, each on
# its own data folder and all on one virtual display, and counts the starts that failed (any
# exit but 0). Every run is counted; a failure does not stop the rest. The reasons of the
# failed runs are printed, counted, at the end; KEEP=DIR keeps each failed run's whole output there.
# One at a time (J=1) the display empties between starts, as it does for a player: each start
# then meets a display that has just reset.
# Usage: bench/window-starts.sh PROGRAM [N=200] [J=8]
#   dotnet publish src/Vorn.Game -c Release -o /tmp/vorn && bench/window-starts.sh /tmp/vorn/Vorn.Game
set -uo pipefail
program=${1:?usage: bench/window-starts.sh PROGRAM [N] [J]}
n=${2:-200}
jobs=${3:-8}
work=$(mktemp -d)
own_display=""
if [ -z "${DISPLAY:-}" ]; then
  # a free display number: the first with no lock file
  d=90
  while [ -e "/tmp/.X$d-lock" ]; do d=$((d + 1)); done
  Xvfb ":$d" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  own_display=$!
  export DISPLAY=":$d"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$d" ] && break; sleep 0.1; done
fi
trap '[ -n "$own_display" ] && kill "$own_display" 2>/dev/null; rm -rf "$work"' EXIT

start() {
  local i=$1
  timeout 120 "$program" --frames 3 --data-dir "$work/data-$i" >"$work/out-$i" 2>&1
  echo "$?" >"$work/rc-$i"
}
export -f start
export program work
clock=$(date +%s.%N)
seq "$n" | xargs -P "$jobs" -I{} bash -c 'start {}'
elapsed=$(echo "$(date +%s.%N) - $clock" | bc)
failed=0
for i in $(seq "$n"); do
  rc=$(cat "$work/rc-$i" 2>/dev/null || echo missing)
  if [ "$rc" != 0 ]; then
    failed=$((failed + 1))
    echo "exit $rc: $(grep -m1 -E 'Vorn.Game:|rror' "$work/out-$i" || tail -1 "$work/out-$i")" >>"$work/reasons"
    [ -n "${KEEP:-}" ] && mkdir -p "$KEEP" && cp "$work/out-$i" "$KEEP/failed-$i.txt"
  fi
done
echo "window starts: $n, $jobs at once, on display $DISPLAY, in ${elapsed%.*} s"
echo "failed: $failed"
[ -s "$work/reasons" ] && sort "$work/reasons" | uniq -c | sort -rn
[ "$failed" = 0 ]
