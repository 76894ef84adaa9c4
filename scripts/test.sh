#!/usr/bin/env bash
# Runs every test of the solution. Installs what is missing, starts a virtual display for the
# window tests, and ends with one line "N passed, N failed, N skipped" over all test projects.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
tessel_install_deps
tessel_ensure_display

results="$(mktemp -d)"
dotnet build Tessel.slnx -c Release --nologo -v q

# The test projects: every project folder under tests/ but those that say they are none (shared test support).
test_projects=()
for project in tests/*/*.csproj; do
  grep -q '<IsTestProject>false</IsTestProject>' "$project" && continue
  test_projects+=("$project")
done

# One results folder per test project, so that no two result files can collide.
status=0
for project in "${test_projects[@]}"; do
  name="$(basename "$project" .csproj)"
  set +e
  dotnet test "$project" -c Release --no-build --nologo -v q --logger "trx" --results-directory "$results/$name"
  code=$?
  set -e
  [ "$code" -ne 0 ] && status=$code
done

passed=0; failed=0; skipped=0; files=0
for trx in "$results"/*/*.trx; do
  [ -e "$trx" ] || continue
  files=$((files + 1))
  counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n1)"
  p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")"
  f="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")"
  t="$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")"
  e="$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")"
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
rm -rf "$results"

if [ "$files" -lt "${#test_projects[@]}" ] && [ "$failed" -eq 0 ]; then
  # A test project left no results (its test host crashed): count it as a failure.
  failed=1
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The run failed without a failed test (a build error or a crashed test host): count it.
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$passed" -eq 0 ]; then
  echo "error: no test ran" >&2
  exit 1
fi
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
