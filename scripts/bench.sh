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
# Without arguments, every benchmark: the filter and its pattern are two words.
[ $# -gt 0 ] || set -- --filter '*'
LD_PRELOAD=$(bash "$root/scripts/luajit-path.sh") dotnet bin/Release/net10.0/Bench.dll "$@"
