#!/usr/bin/env bash
# Times what a newcomer waits for when nothing changed: the system package check, and
# scripts/run.sh from its start until the app has drawn its first frame and quit (the server
# started, the window opened). Goals: the check well under a second, the start under 3 s.
# Needs a display (Xvfb :N -screen 0 1280x1400x24 & export DISPLAY=:N).
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-5}"
script="$(mktemp)"
data="$(mktemp -d)"
trap 'rm -rf "$script" "$data"' EXIT
printf 'frames 1\nquit\n' >"$script"

scripts/run.sh --data-dir "$data" --script "$script" >/dev/null 2>&1    # builds if needed, first run
# Microseconds from bash's own clock, printed as seconds.
seconds() {
  local start=${EPOCHREALTIME/./} end
  "$@" >/dev/null 2>&1
  end=${EPOCHREALTIME/./}
  printf '%d.%03d' $(((end - start) / 1000000)) $(((end - start) / 1000 % 1000))
}
for i in $(seq 1 "$runs"); do
  echo "package check: $(seconds scripts/setup-system.sh scripts/packages/run.list scripts/packages/test.list) s;" \
    "run.sh to the first frame: $(seconds scripts/run.sh --data-dir "$data" --script "$script") s"
done
