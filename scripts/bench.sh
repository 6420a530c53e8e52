#!/usr/bin/env bash
# Builds and runs the benchmarks; arguments go to BenchmarkDotNet (for example --filter '*Call*').
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh --test
dotnet build bench/Bench/Bench.csproj -c Release -v quiet -nologo
cd bench/Bench
# The UI benchmark draws in a window.
XVFB_SCREEN=1280x720x24 source "$root/scripts/display.sh"
preload=$(bash "$root/scripts/luajit-path.sh")
# Without arguments, every benchmark: first the call goal measured in turns, then every
# BenchmarkDotNet class (the filter and its pattern are two words).
if [ $# -eq 0 ]; then
  LD_PRELOAD=$preload dotnet bin/Release/net10.0/Bench.dll --calls
  set -- --filter '*'
fi
LD_PRELOAD=$preload dotnet bin/Release/net10.0/Bench.dll "$@"
