#!/usr/bin/env bash
# Starts the local game server the demo game talks to: game framing on 127.0.0.1, port 17601 unless
# given (then start the client with GAME_SERVER_PORT set to the same port). It greets each client with
# one line and echoes every frame whose check value holds. Stops after an hour, or with Ctrl-C.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
dotnet build tools/GamePeer/GamePeer.csproj -c Release -v quiet -nologo
exec dotnet tools/GamePeer/bin/Release/net10.0/GamePeer.dll --port "${1:-17601}" "${@:2}"
