#!/usr/bin/env bash
# Sets up what is missing, builds, and runs every test project (the window smoke test under Xvfb).
# Ends with one line: "N passed, N failed" (", N skipped" when there are any).
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! dotnet build Varn.slnx -c Release -nologo -v quiet -clp:ErrorsOnly; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
# Xvfb gives the window tests a display; everything else runs headless anyway.
# A random first display number keeps runs that start at the same moment off each other's display.
# -noreset: without it the server resets whenever its last client leaves (a test's window closing), and a window
# another test opens at that moment fails with "Failed to open display".
xvfb-run -a -n $((100 + RANDOM % 5000)) -s "-screen 0 1920x1080x24 -noreset" \
  dotnet test Varn.slnx -c Release --no-build -nologo --logger "trx" --results-directory "$results" -- RunConfiguration.TreatNoTestsAsError=false
status=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); p=${p:-0}
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); fl=${fl:-0}
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$line"); e=${e:-0}
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line"); t=${t:-0}
  ex=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line"); ex=${ex:-0}
  passed=$((passed + p)); failed=$((failed + fl + e)); skipped=$((skipped + t - ex))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
