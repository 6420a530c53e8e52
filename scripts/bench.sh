#!/usr/bin/env bash
# Builds and runs the benchmarks; arguments go to BenchmarkDotNet (for example --filter '*Call*').
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh --test
dotnet build bench/Bench/Bench.csproj -c Release -v quiet -nologo
cd bench/Bench
# no arguments: every benchmark, short jobs, within minutes (separate words: a quoted default would
# reach the runner as one)
[[ $# -gt 0 ]] || set -- --filter '*' --job short
LD_PRELOAD=$(bash "$root/scripts/luajit-path.sh") exec dotnet bin/Release/net10.0/Bench.dll "$@"
