#!/usr/bin/env bash
# Prints the path of the system's LuaJIT library, which the client and its tests preload:
# loaded late, the runtime's own reservations leave LuaJIT's compiler no room near the library.
set -euo pipefail
path=$(ldconfig -p 2>/dev/null | awk '/libluajit-5\.1\.so\.2 / {print $NF; exit}')
if [[ -z "$path" ]]; then
  for d in /usr/lib/*-linux-gnu /usr/lib /usr/local/lib; do
    if [[ -e "$d/libluajit-5.1.so.2" ]]; then path="$d/libluajit-5.1.so.2"; break; fi
  done
fi
[[ -n "$path" ]] || { echo "libluajit-5.1.so.2 not found" >&2; exit 1; }
echo "$path"
