#!/usr/bin/env bash
# Longer fuzz run of the socket splitters and decoders: bash scripts/fuzz-net.sh [seconds] (default 600).
# Prints the counts and every finding; exits 1 when there was one.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
dotnet build tools/GamePeer/GamePeer.csproj -c Release -v quiet -nologo
dotnet tools/GamePeer/bin/Release/net10.0/GamePeer.dll fuzz --seconds "${1:-600}"
