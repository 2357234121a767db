#!/usr/bin/env bash
# Runs every test. Tests that need real pixels use a display; without one, Xvfb provides it.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup-system.sh scripts/packages/run.list scripts/packages/test.list
# The layout .editorconfig asks for, checked before anything runs; the build checks most of it too.
if ! dotnet format Varesh.sln --verify-no-changes; then
  echo "scripts/test.sh: the code is not laid out as .editorconfig asks; \"dotnet format Varesh.sln\" fixes it" >&2
  exit 1
fi
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # The first display number nobody holds.
  n=90
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  display=":$n"
  Xvfb "$display" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null || true' EXIT
  export DISPLAY="$display"
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi
dotnet test Varesh.sln -c Release "$@"
