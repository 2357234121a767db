#!/usr/bin/env bash
# Times `varesh render` from its start to the written file (process start, window, model read,
# drawing, PNG): a 15,000-triangle model with four 2048-px textures at 768 × 768 (goal: under
# 3 s), and the public WaterBottle sample (a .gltf with four textures) when the sample models are
# found (VARESH_SAMPLE_MODELS, else a shared/models folder above the repository).
# Usage: bench/render/run.sh [RUNS]   (default 5; farm-bench prints min, median and max)
# Needs a display: without DISPLAY it starts Xvfb on :97 for the run.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-5}"
work="$(mktemp -d)"
xvfb=""
cleanup() { [[ -n "$xvfb" ]] && kill "$xvfb"; rm -rf "$work"; }
trap cleanup EXIT
if [[ -z "${DISPLAY:-}" ]]; then
  Xvfb :97 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=:97
  sleep 1
fi

dotnet build src/Varesh.App -c Release -v quiet -nologo >/dev/null
dotnet run -c Release --project bench/Varesh.Benchmarks -- studio-model "$work/sphere.glb"
varesh=src/Varesh.App/bin/Release/net10.0/varesh
echo "model: 15,000 triangles, four 2048 px textures, $(($(stat -c %s "$work/sphere.glb") / 1024)) KiB"
farm-bench -n "$runs" -- "$varesh" render "$work/sphere.glb" --out "$work/sphere.png" --size 768 768
samples="${VARESH_SAMPLE_MODELS:-}"
for dir in "$PWD" "$(dirname "$PWD")" "$(dirname "$(dirname "$PWD")")"; do
  [[ -z "$samples" && -d "$dir/shared/models" ]] && samples="$dir/shared/models"
done
bottle="$samples/WaterBottle/WaterBottle.gltf"
if [[ -n "$samples" && -f "$bottle" ]]; then
  echo "WaterBottle.gltf at 768 × 768:"
  farm-bench -n "$runs" -- "$varesh" render "$bottle" --out "$work/bottle.png" --size 768 768
fi
