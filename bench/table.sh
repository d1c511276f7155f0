#!/usr/bin/env bash
# The side-by-side measures in one table (measure, peer, Vorn, ratio), so a change can be compared
# in one command. Each measure runs its own tool; a tool that fails gives a row saying so and the
# table goes on. Window measures need a display: the script starts a virtual one when none is set.
# Usage: bench/table.sh [startup-runs]     (about 5 minutes; the machine should be quiet)
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-11}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
rows=()
row() { rows+=("$(printf '%-44s %14s %14s %8s' "$1" "$2" "$3" "$4")"); }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (a > 0) printf "%.2fx", b / a; else print "-" }'; }
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  Xvfb :96 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
  sleep 1
  export DISPLAY=:96
fi

echo "publishing the game (Release) ..." >&2
if dotnet publish src/Vorn.Game -c Release -o "$work/game" -v q -nologo >/dev/null 2>&1; then
  echo "start-up to the drawn title ($runs runs each, alternating) ..." >&2
  out=$(dotnet run -c Release --project bench/Vorn.StartupBench -- compare "$work/game/Vorn.Game" "$runs" 2>/dev/null)
  b=$(sed -n 's/^bare window, 2 frames: *median \([0-9.]*\) s.*/\1/p' <<<"$out")
  g=$(sed -n 's/^game to the drawn title: *median \([0-9.]*\) s.*/\1/p' <<<"$out")
  if [ -n "$b" ] && [ -n "$g" ]; then row "start-up to the drawn title (s)" "$b bare" "$g" "$(ratio "$b" "$g")"; else row "start-up to the drawn title" "failed" "" ""; fi
else
  row "start-up to the drawn title" "publish failed" "" ""
fi

echo "idle title CPU a frame ..." >&2
out=$(bash bench/window-cpu.sh 2>/dev/null)
b=$(sed -n 's/^bare window: *\([0-9.]*\) ms.*/\1/p' <<<"$out")
g=$(sed -n 's/^title screen: *\([0-9.]*\) ms.*/\1/p' <<<"$out")
if [ -n "$b" ] && [ -n "$g" ]; then row "idle title, CPU a frame (ms)" "$b bare" "$g" "$(ratio "$b" "$g")"; else row "idle title CPU" "failed" "" ""; fi

echo "a level frame in the window against the same draws in a bare program ..." >&2
out=$(bash bench/window-draw.sh 2>/dev/null)
b=$(sed -n 's/^draw peer .*main thread median \([0-9.]*\) ms.*/\1/p' <<<"$out")
g=$(sed -n 's/^game level .*main thread median \([0-9.]*\) ms.*/\1/p' <<<"$out")
if [ -n "$b" ] && [ -n "$g" ]; then row "level frame in the window, main thread CPU (ms)" "$b peer" "$g" "$(ratio "$b" "$g")"; else row "level frame in the window" "failed" "" ""; fi
bp=$(sed -n 's/^draw peer .*process median \([0-9.]*\) ms.*/\1/p' <<<"$out")
gp=$(sed -n 's/^game level .*process median \([0-9.]*\) ms.*/\1/p' <<<"$out")
if [ -n "$bp" ] && [ -n "$gp" ]; then row "level frame in the window, process CPU (ms)" "$bp peer" "$gp" "$(ratio "$bp" "$gp")"; fi

echo "JSON bridge against JsonDocument ..." >&2
out=$(dotnet run -c Release --project bench/Vorn.Benchmarks -- --json-quick 2>/dev/null)
while read -r mib raw bridge; do
  row "JSON parse + walk, $mib MiB (ms)" "$raw JsonDoc" "$bridge" "$(ratio "$raw" "$bridge")"
done < <(sed -n 's/^ *\([0-9]*\) MiB: parse+walk JsonDocument \([0-9.]*\) ms, bridge \([0-9.]*\) ms.*/\1 \2 \3/p' <<<"$out")

echo "headless frame at full load (BenchmarkDotNet, short job) ..." >&2
out=$(dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*LevelFrameBenchmark*' --job short --memory 2>/dev/null)
line=$(grep -E '^\| *[A-Za-z]+ *\|' <<<"$out" | grep -v -- '---' | grep -v 'Method' | head -1)
if [ -n "$line" ]; then
  mean=$(awk -F'|' '{ gsub(/ /, "", $0); print }' <<<"$line" | awk -F'|' '{ for (i = 1; i <= NF; i++) if ($i ~ /(us|μs|ms)$/) { print $i; exit } }')
  alloc=$(awk -F'|' '{ print $(NF-1) }' <<<"$line" | tr -d ' ')
  row "headless frame, 200 monsters / 600 flames" "goal 1 ms, 0 B" "$mean, $alloc" "-"
else
  row "headless frame at full load" "failed" "" ""
fi

printf '\n%-44s %14s %14s %8s\n' "measure" "peer" "Vorn" "ratio"
printf '%s\n' "${rows[@]}"
