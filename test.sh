#!/usr/bin/env bash
# Installs what the tests need, builds, and runs every test project.
set -uo pipefail
cd "$(dirname "$0")"
bash .ci/install-deps.sh
dotnet build Corvane.sln -c Release || exit 1
status=0
out=$(mktemp)
for p in tests/*/*.csproj; do
  dotnet test "$p" -c Release --no-build 2>&1 | tee -a "$out"
  [ "${PIPESTATUS[0]}" = 0 ] || status=1
done
# One plain closing line over all projects.
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
       gsub(/,/, ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$out"
rm -f "$out"
exit $status
