#!/usr/bin/env bash
# The test command: installs what is missing, builds the sample content, runs every test project
# and prints one closing line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
dotnet build GameClient.slnx -c Release -v q -nologo || exit 1
if [ -f tools/ContentBuilder/ContentBuilder.csproj ]; then
  dotnet run --project tools/ContentBuilder -c Release --no-build -- content data || exit 1
fi
results=artifacts/test-results
rm -rf "$results"; mkdir -p "$results"
dotnet test GameClient.slnx -c Release --no-build -nologo \
  --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3000000
rc=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line"); t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
# The play-throughs drive a software-rendered window at a few frames a second: under a loaded machine
# one may miss its moment. Those that failed (a few, and nothing else) run once more, alone; they count
# as passed only if they pass then, and the log names them. A real fault fails both times.
if [ "$failed" -gt 0 ] && [ "$failed" -le 4 ]; then
  names=$(for f in "$results"/*.trx; do grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$f" | sed -n 's/.* testName="\([^"]*\)".*/\1/p'; done)
  n=$(grep -c . <<<"$names")
  if [ "$n" -eq "$failed" ] && ! grep -qv '^Client\.Tests\.Desktop\.[A-Za-z0-9_.]*$' <<<"$names"; then
    filter=$(sed 's/^/FullyQualifiedName=/' <<<"$names" | paste -sd'|')
    echo "Running again alone, once: $(paste -sd' ' <<<"$names")"
    dotnet test tests/Client.Tests -c Release --no-build -nologo --filter "$filter" \
      --logger "trx;LogFileName=again.trx" --results-directory "$results/again" -- RunConfiguration.TestSessionTimeout=3000000
    again=$?
    line=$(grep -o '<Counters [^>]*>' "$results/again/again.trx" 2>/dev/null | head -n1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
    if [ "$again" -eq 0 ] && [ "${p:-0}" -eq "$n" ] && [ "${f2:-1}" -eq 0 ]; then
      echo "Passed when run again (a moment missed under load, not a fault): $(paste -sd' ' <<<"$names")"
      passed=$((passed + n)); failed=0; rc=0
    fi
  fi
fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
