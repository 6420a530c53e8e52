#!/usr/bin/env bash
# Prints the path of the system's LuaJIT library, which the client's tests and benchmarks preload:
# loaded late, the runtime's own reservations leave LuaJIT's compiler no room near the library. The
# path is the loader's own answer (its cache), the same one the program gets when it loads the library
# by name; no directory is searched by hand.
set -euo pipefail
path=$({ ldconfig -p 2>/dev/null || /sbin/ldconfig -p; } 2>/dev/null | awk '/libluajit-5\.1\.so\.2 / {print $NF; exit}')
[[ -n "$path" ]] || { echo "libluajit-5.1.so.2 not known to the loader (is libluajit-5.1-2 installed?)" >&2; exit 1; }
echo "$path"
