#!/usr/bin/env bash
# Runs every test. Window tests need a display: without one this starts a virtual one (Xvfb).
# Ends with the reason of every skip and one summary line over all test projects.
set -uo pipefail
cd "$(dirname "$0")"
out=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$out" "$results"' EXIT
# the exit code is the tests', not the copy to the log's
run() { dotnet test Vorn.sln --logger trx --results-directory "$results" "$@" 2>&1 | tee "$out"; return "${PIPESTATUS[0]}"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); out='$out' results='$results' run \"\$@\"" run "$@"
else
  [ -z "${DISPLAY:-}" ] && echo "test.sh: no display and no xvfb-run: the window tests are skipped (install xvfb)"
  run "$@"
fi
rc=$?
# every skipped test's reason, counted, from the result files
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  awk '/<UnitTestResult / { skip = /outcome="NotExecuted"/ }
       skip && /<Message>/ { m = $0; sub(/.*<Message>/, "", m); sub(/<\/Message>.*/, "", m); print m; skip = 0 }' "$f"
done | sed -e "s/&apos;/'/g" -e 's/&quot;/"/g' -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g' |
  sort | uniq -c | sed -E 's/^ *([0-9]+) (.*)$/skipped \1: \2/'
# dotnet prints one "Passed!/Failed! - Failed: F, Passed: P, Skipped: S" line per test project
awk '/(Passed|Failed|Skipped)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { v = $(i+1); gsub(/,/, "", v)
         if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v }
       n++ }
     END { if (n) printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$rc"
