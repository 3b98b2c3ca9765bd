#!/usr/bin/env bash
# The longer fuzz run of the readers of outside bytes (prefs, settings, scene files, prefabs,
# sounds, rooms, the lock file, the texture cache's files): the test suite's fuzz tests with
# more cases. Usage:
#   bench/fuzz.sh [CASES_PER_READER] [SEED]
# The default, 20,000 per reader (the loader's split over its files), is about 100,000 cases
# in all. Prints one line per reader.
set -euo pipefail
cd "$(dirname "$0")/.."
cases="${1:-20000}"
seed="${2:-9}"
report="$(mktemp)"
trap 'rm -f "$report"' EXIT
start=$(date +%s)
BOTTLEBRUSH_FUZZ_CASES="$cases" BOTTLEBRUSH_FUZZ_SEED="$seed" BOTTLEBRUSH_FUZZ_REPORT="$report" \
  dotnet test tests/Bottlebrush.Tests -c Release --filter "Category=Fuzz" >&2 || status=$?
sort "$report"
total=$(grep -o '^[^:]*: [0-9]* cases' "$report" | awk '{ s += $(NF-1) } END { print s }')
faults=$(grep -o ', [0-9]* faults' "$report" | awk '{ s += $2 } END { print s }')
echo "all readers: ${total:-0} cases, ${faults:-0} faults, $(( $(date +%s) - start )) s (seed $seed)"
exit "${status:-0}"
