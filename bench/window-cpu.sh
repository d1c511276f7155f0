#!/usr/bin/env bash
# Idle CPU of the window backend: CPU seconds (user + system) per frame of the title screen
# against a bare raylib window of the same size, both at 60 fps on one virtual display. The
# cost per frame is the slope between a short and a long run, so start-up does not count.
# Usage: bench/window-cpu.sh [short-frames] [long-frames]
set -euo pipefail
cd "$(dirname "$0")/.."
short=${1:-300}
long=${2:-1200}
dotnet build -c Release src/Vorn.Game -v q -nologo >/dev/null
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
data=$(mktemp -d)
Xvfb :97 -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
export DISPLAY=:97
cpu() { /usr/bin/time -f "%U %S" "$@" 2>&1 >/dev/null | tail -1 | awk '{ printf "%.3f", $1 + $2 }'; }
bare() { cpu bench/BareWindow/bin/Release/net10.0/BareWindow "$1"; }
game() { cpu src/Vorn.Game/bin/Release/net10.0/Vorn.Game --frames "$1" --data-dir "$data"; }
b1=$(bare "$short"); b2=$(bare "$long")
g1=$(game "$short"); g2=$(game "$long")
awk -v b1="$b1" -v b2="$b2" -v g1="$g1" -v g2="$g2" -v n="$((long - short))" 'BEGIN {
  b = (b2 - b1) / n * 1000; g = (g2 - g1) / n * 1000
  printf "bare window:  %.3f ms CPU a frame (%.2fs for %d frames, %.2fs for %d)\n", b, b1, '"$short"', b2, '"$long"'
  printf "title screen: %.3f ms CPU a frame (%.2fs, %.2fs)\n", g, g1, g2
  if (b > 0) printf "ratio: %.2fx\n", g / b }'
