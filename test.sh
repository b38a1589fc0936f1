#!/usr/bin/env bash
# Installs what the tests need, builds, and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/install-deps.sh
dotnet build Corvane.sln -c Release
status=0
for p in tests/*/*.csproj; do
  dotnet test "$p" -c Release --no-build --logger "console;verbosity=normal" || status=1
done
exit $status
