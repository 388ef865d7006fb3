#!/usr/bin/env bash
# Runs the whole test suite; the same command CI runs. The last line is the result over all test projects:
# "N passed, N failed" (and ", N skipped" when there are any).
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
if ! { dotnet restore Halyard.slnx && dotnet build Halyard.slnx --no-restore -c Debug; }; then
  echo
  echo "0 passed, 0 failed, and the build failed"
  exit 1
fi
output=$(mktemp "${TMPDIR:-/tmp}/halyard-test.XXXXXX")
trap 'rm -f "$output"' EXIT
set +e
dotnet test Halyard.slnx --no-build -c Debug --logger "console;verbosity=minimal" 2>&1 | tee "$output"
status=${PIPESTATUS[0]}
# Every benchmark once, in Release as benchmarks run, so a bench that no longer runs fails here; its count joins the summary.
echo
echo "Benchmarks, each run once:"
if dotnet build bench/Bench -c Release > "$output.bench-build" 2>&1; then
  dotnet bench/Bench/bin/Release/net10.0/Bench.dll --dry-run 2>&1 | tee -a "$output"
  bench_status=${PIPESTATUS[0]}
else
  tail -20 "$output.bench-build"
  echo "Benchmarks (dry run): Failed: 1, Passed: 0, Skipped: 0" | tee -a "$output"
  bench_status=1
fi
rm -f "$output.bench-build"
if [ "$status" -eq 0 ]; then status=$bench_status; fi
set -e
echo
summary=$(scripts/test-summary < "$output" || true)
# A test run that ended without its counts (a crashed test host) must not read as a pass.
if [ "$status" -ne 0 ] && [[ "$summary" == *" 0 failed"* ]]; then summary="$summary, and the test run failed (exit $status)"; fi
echo "$summary"
exit "$status"
