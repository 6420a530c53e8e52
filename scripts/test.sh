#!/usr/bin/env bash
# Builds everything and runs every test project. Each test project that opens windows starts a virtual
# X server of its own (tests/Shared/VirtualDisplay.cs), so none is started here.
# Ends with one line of totals: "N passed, N failed, N skipped".
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh --test
dotnet build GameClient.slnx -c Release -v quiet -nologo

results=$(mktemp -d)
set +e
LD_PRELOAD=$(bash scripts/luajit-path.sh) dotnet test GameClient.slnx -c Release --no-build \
  --logger "trx" --results-directory "$results" --blame-hang-timeout 5m \
  ${TEST_FILTER:+--filter "$TEST_FILTER"}
rc=$?
set -e

sum() { grep -ho "$1=\"[0-9]*\"" "$results"/*.trx 2>/dev/null | grep -o '[0-9]*' | awk '{s+=$1} END {print s+0}'; }
passed=$(sum passed); failed=$(sum failed); errors=$(sum error); skipped=$(sum notExecuted)
rm -rf "$results"
echo "$passed passed, $((failed + errors)) failed, $skipped skipped"
exit $rc
