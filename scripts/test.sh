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
# A headless test that fails has failed: nothing is run again. Only the play-throughs, which drive a
# real software-rendered window on a virtual display with real pointer and key events, may be run once
# more, alone, when they are all that failed (at most four): each is named in the log as it is run
# again, and counts as passed only if it passes then, named once more ("Passed when run again").
if [ "$failed" -gt 0 ] && [ "$failed" -le 4 ]; then
  names=$(for f in "$results"/*.trx; do grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$f" | sed -n 's/.* testName="\([^"]*\)".*/\1/p'; done)
  n=$(grep -c . <<<"$names")
  methods=$(sed 's/(.*//' <<<"$names" | sort -u)
  if [ "$n" -eq "$failed" ] && ! grep -qvE '^Client\.Tests\.Desktop\.[A-Za-z0-9_]*PlayThroughTests\.[A-Za-z0-9_]*$' <<<"$methods"; then
    filter=$(sed 's/^/FullyQualifiedName=/' <<<"$methods" | paste -sd'|')
    while read -r m; do echo "Play-through run again, alone, once: $m"; done <<<"$methods"
    dotnet test tests/Client.Tests -c Release --no-build -nologo --filter "$filter" \
      --logger "trx" --results-directory "$results/again" -- RunConfiguration.TestSessionTimeout=3000000
    again=$?
    p=0; f2=0
    for f in "$results"/again/*.trx; do
      [ -f "$f" ] || continue
      line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
      p=$((p + $(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"))); f2=$((f2 + $(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")))
    done
    if [ "$again" -eq 0 ] && [ "$p" -ge "$n" ] && [ "$f2" -eq 0 ]; then
      while read -r m; do echo "Passed when run again (play-through): $m"; done <<<"$methods"
      passed=$((passed + n)); failed=0; rc=0
    else
      echo "Failed again: $(paste -sd' ' <<<"$methods")"
    fi
  fi
fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
