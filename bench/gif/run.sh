#!/usr/bin/env bash
# The GIF encoder against ffmpeg's two-pass palette encode on 45 frames of the AR view: the app
# places the first artefact and turns the device while 45 screenshots are taken (under Xvfb when
# there is no display), then the comparison runs on them. Extra arguments go to the comparison
# (for instance --sweep).
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
xvfb=""
cleanup() {
  if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  display=":$((300 + RANDOM % 400))"
  Xvfb "$display" -screen 0 1280x1400x24 >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY="$display"
  sleep 1
fi
dotnet build src/Varesh.App -c Release -nologo -v quiet
dotnet build bench/Varesh.Benchmarks -c Release -nologo -v quiet
mkdir -p "$work/frames"
{
  cat bench/gif/place-model.script
  for i in $(seq -w 0 44); do
    echo "screenshot $work/frames/f$i.png"
    echo "device turn 0.6 -0.12 0.0667"
  done
} >"$work/frames.script"
dotnet src/Varesh.App/bin/Release/net10.0/varesh.dll --data-dir "$work/data" --server http://127.0.0.1:9 \
  --fixed-step 0.016666666666666666 --script "$work/frames.script" >"$work/app.log"
dotnet bench/Varesh.Benchmarks/bin/Release/net10.0/Varesh.Benchmarks.dll gif --frames "$work/frames" "$@"
