#!/usr/bin/env bash
# Runs every test project and writes TRX results. Window tests need a display: without one, the
# run goes under Xvfb when it is installed (window tests skip themselves when no display can be
# had). The window tests run on their own after the rest: a window opened while many other test
# hosts start up at once has been seen to crash its host under Xvfb's software renderer.
set -uo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: the server would otherwise reset whenever its last window closes and refuse the next for a moment.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash "$0" "$@"
fi
results="${TEST_RESULTS_DIR:-TestResults}"
rm -rf "$results"
window_tests="FullyQualifiedName~Kelvora.Engine.Desktop.Tests.Window"
# The character window tests open a window of another size; the window library has crashed its
# host when a second window opened in the same process, so they get a process of their own.
character_window_tests="FullyQualifiedName~Kelvora.Engine.Desktop.Tests.WindowCharacter"
dotnet test Kelvora.slnx --logger trx --results-directory "$results" --filter "FullyQualifiedName!~Kelvora.Engine.Desktop.Tests.Window" "$@"
status=$?
dotnet test tests/Engine.Desktop.Tests --no-build --logger trx --results-directory "$results" --filter "$window_tests&FullyQualifiedName!~Kelvora.Engine.Desktop.Tests.WindowCharacter" "$@"
window_status=$?
dotnet test tests/Engine.Desktop.Tests --no-build --logger trx --results-directory "$results" --filter "$character_window_tests" "$@"
character_window_status=$?

# One overall line over the three runs, from the TRX results they wrote.
passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(echo "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  f=$(echo "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
ok=0
[ "$status" -eq 0 ] && [ "$window_status" -eq 0 ] && [ "$character_window_status" -eq 0 ] || ok=1
if [ "$ok" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A run that failed with no failed test in its results (a build error, a crashed test host).
  echo "a test run failed without a failed test in its results (see above)"
  failed=1
fi
echo "tests: $passed passed, $failed failed"
exit "$ok"
