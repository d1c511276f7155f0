#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one this starts a virtual one (Xvfb).
# Ends with one summary line over all test projects.
set -uo pipefail
cd "$(dirname "$0")"
out=$(mktemp)
trap 'rm -f "$out"' EXIT
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Vorn.sln "$@" 2>&1 | tee "$out"
else
  dotnet test Vorn.sln "$@" 2>&1 | tee "$out"
fi
rc=${PIPESTATUS[0]}
# dotnet prints one "Passed!/Failed! - Failed: F, Passed: P, Skipped: S" line per test project
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { v = $(i+1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v }
       n++ }
     END { if (n) printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$rc"
