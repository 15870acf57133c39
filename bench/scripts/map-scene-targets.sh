#!/usr/bin/env bash
# Every frame-time case of the map scene against a base build, each in interleaved pairs with a verdict:
#   bench/scripts/map-scene-targets.sh BASE/Quillrun.dll NEW/Quillrun.dll [pairs=3] [seconds=10]
# noon and night at 540x960, noon with stress-ng --cpu 4 beside the game (install stress-ng by hand:
# apt-get install stress-ng), and noon at 1920x1080. Only the lines with a verdict are summaries; the
# runs above them say how each went.
set -euo pipefail
base=$1 new=$2 pairs=${3:-3} seconds=${4:-10}
here=$(cd "$(dirname "$0")" && pwd)
command -v stress-ng >/dev/null || { echo "stress-ng is not installed (apt-get install stress-ng)"; exit 1; }
for extra in "" "--night" "--stress 4" "--size 1920x1080"; do
  # shellcheck disable=SC2086
  "$here/map-scene-pairs.sh" "$base" "$new" "$pairs" "$seconds" $extra
done
