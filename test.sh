#!/usr/bin/env bash
# Runs every test of the solution (installing what the window tests need first) and prints one
# closing line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
out=$(mktemp)
dotnet test Quarn.sln -c Release "$@" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
passed=$(grep -Eo 'Passed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$out" | awk '{s+=$2} END {print s+0}')
rm -f "$out"
echo "$passed passed, $failed failed"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ]; then exit 1; fi
if [ "$passed" -eq 0 ]; then echo "no test ran" >&2; exit 1; fi
exit 0
