#!/usr/bin/env bash
# Builds the client and runs it in a window. Extra arguments go to the program
# (for example --frames 120 --screenshot shot.png, --data-dir DIR, --assets-dir DIR).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh
dotnet build src/App/App.csproj -c Release -v quiet -nologo
LD_PRELOAD=$(bash scripts/luajit-path.sh) exec dotnet "src/App/bin/Release/net10.0/GameClient.dll" "$@"
