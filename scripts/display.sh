# Sourced by the scripts that need a display: starts a virtual X server when DISPLAY is not set and
# stops it when the calling script exits.
xvfb_pid=""
cleanup_display() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup_display EXIT
if [[ -z "${DISPLAY:-}" ]]; then
  fd_file=$(mktemp)
  Xvfb -displayfd 1 -screen 0 "${XVFB_SCREEN:-1920x1080x24}" -nolisten tcp -noreset >"$fd_file" 2>/dev/null &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [[ -s "$fd_file" ]] && break; sleep 0.1; done
  export DISPLAY=":$(head -n1 "$fd_file")"
  rm -f "$fd_file"
fi
