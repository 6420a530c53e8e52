#!/usr/bin/env bash
# Builds and runs the benchmarks; arguments go to BenchmarkDotNet (for example --filter '*Call*').
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh --test
dotnet build bench/Bench/Bench.csproj -c Release -v quiet -nologo
cd bench/Bench
# The UI benchmark draws in a window: start a virtual X server when no display is set.
xvfb_pid=""
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [[ -z "${DISPLAY:-}" ]]; then
  fd_file=$(mktemp)
  Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp >"$fd_file" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [[ -s "$fd_file" ]] && break; sleep 0.1; done
  export DISPLAY=":$(head -n1 "$fd_file")"
  rm -f "$fd_file"
fi
LD_PRELOAD=$(bash "$root/scripts/luajit-path.sh") dotnet bin/Release/net10.0/Bench.dll "${@:---filter *}"
