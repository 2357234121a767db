#!/usr/bin/env bash
# The fidelity bench: every scenario of scenarios.txt rendered by `varesh render` and by
# Blender's Cycles, and the distance between the two (SSIM and the dB colour-delta metric).
#   bench/fidelity/run.sh [--only NAME]
# Writes out/table.md and, per model, out/NAME.png (ours | Cycles | difference) beside this
# script; the same for the probe spheres of probes.txt in out/probes/. Cycles renders are kept in cache/ under a digest of their inputs, so only a changed
# model, view, environment, script or Blender renders again (10–30 s each). The sample models
# are the folder VARESH_SAMPLE_MODELS names, else the nearest shared/models above the checkout.
# Needs a display for our renders; without one it starts Xvfb.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
"$root/scripts/setup-system.sh" "$here/packages.list"

models="${VARESH_SAMPLE_MODELS:-}"
if [ -z "$models" ]; then
  dir="$root"
  while [ "$dir" != / ] && [ ! -d "$dir/shared/models" ]; do dir="$(dirname "$dir")"; done
  models="$dir/shared/models"
fi
[ -d "$models" ] || { echo "run.sh: no sample models; set VARESH_SAMPLE_MODELS to their folder" >&2; exit 1; }

build() {
  if ! log="$(dotnet build "$root/$1" -c Release -nologo -v quiet 2>&1)"; then echo "$log" >&2; exit 1; fi
}
build src/Varesh.App/Varesh.App.csproj
build bench/Varesh.Fidelity/Varesh.Fidelity.csproj

if [ -z "${DISPLAY:-}" ]; then
  # The first display number nobody holds.
  n=90
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1400x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null || true' EXIT
  export DISPLAY=":$n"
  for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi

fidelity() {
  dotnet "$root/bench/Varesh.Fidelity/bin/Release/net10.0/Varesh.Fidelity.dll" run \
    --environment "$models/environments/chinese_garden_1k.hdr" \
    --varesh "$root/src/Varesh.App/bin/Release/net10.0/varesh.dll" \
    --blender blender --script "$here/cycles_render.py" --cache "$here/cache" "$@"
}
status=0
fidelity --scenarios "$here/scenarios.txt" --models "$models" --out "$here/out" "$@" || status=$?
# The probe spheres, in a table of their own: how the light compares, apart from any model.
python3 "$here/probe_spheres.py" "$here/out/probe-models"
echo
echo "Probes:"
fidelity --scenarios "$here/probes.txt" --models "$here/out/probe-models" --out "$here/out/probes" "$@" || status=$?
exit $status
