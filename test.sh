#!/usr/bin/env bash
# Installs what the tests need, builds, and runs every test project. The projects run side by side (only
# the window tests use a display, and they bring their own); inside a project, test classes run side by
# side where their assembly allows it. Blame mode names the test that was running if a test host dies.
set -uo pipefail
cd "$(dirname "$0")"
bash .ci/install-deps.sh
dotnet build Corvane.sln -c Release || exit 1
logs=$(mktemp -d)
pids=()
projects=(tests/*/*.csproj)
for i in "${!projects[@]}"; do
  dotnet test "${projects[$i]}" -c Release --no-build --blame > "$logs/$i.log" 2>&1 &
  pids+=($!)
done
status=0
for i in "${!projects[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$logs/$i.log"
done
# One plain closing line over all projects.
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+, +Skipped: +[0-9]+/ {
       gsub(/,/, ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$logs"/*.log
rm -rf "$logs"
exit $status
