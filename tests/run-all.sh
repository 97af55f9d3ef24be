#!/usr/bin/env bash
# Runs every test project. Window tests need a display: without one, the run goes under Xvfb
# when it is installed (window tests skip themselves when no display can be had).
set -euo pipefail
cd "$(dirname "$0")/.."
results="${TEST_RESULTS_DIR:-TestResults}"
rm -rf "$results"
cmd=(dotnet test Kelvora.slnx --logger "trx" --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}"
fi
exec "${cmd[@]}"
