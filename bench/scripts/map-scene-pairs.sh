#!/usr/bin/env bash
# Interleaved map-scene runs of two builds, so a busy machine weighs on both alike:
#   bench/scripts/map-scene-pairs.sh BASE/Quillrun.dll NEW/Quillrun.dll [pairs=3] [seconds=10] [extra map-scene options]
# Prints each run, then the medians of the pairs and the new build's ratios to the base and to the bare window.
# Each run names the save's trainer only when that build ships the same data as this bench (an older
# build stops on a save of newer data); pass --trainer NAME or --no-trainer to choose for both.
set -euo pipefail
base=$1 new=$2 pairs=${3:-3} seconds=${4:-10}
shift $(( $# < 4 ? $# : 4 ))
here=$(cd "$(dirname "$0")/../.." && pwd)
bench="$here/bench/Quillrun.Bench/bin/Release/net10.0/Quillrun.Bench.dll"
[ -f "$bench" ] || dotnet build "$here/bench/Quillrun.Bench" -c Release >/dev/null
out=$(mktemp -d)
for i in $(seq 1 "$pairs"); do
  for which in base new; do
    game=$base; [ $which = new ] && game=$new
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$bench" map-scene --seconds "$seconds" --game "$game" --json "$out/$which-$i.json" "$@" >/dev/null 2>&1 || true
    python3 -c 'import json,sys; j=json.load(open(sys.argv[1])); b,m=j["bare"],j["map"]; print("%-4s %s: bare %.3f  map median %.3f p99 %.3f cpu %.2f ms/frame (%d props in view)" % (sys.argv[2], sys.argv[3], b["medianMs"], m["medianMs"], m["p99Ms"], m.get("cpuMsPerFrame", float("nan")), m["propsInView"]))' "$out/$which-$i.json" $which $i || echo "$which $i: no report"
  done
done
python3 - "$out" "$pairs" <<'PY'
import json, sys, statistics as st, os
d, n = sys.argv[1], int(sys.argv[2])
def load(w):
    return [json.load(open(f"{d}/{w}-{i}.json")) for i in range(1, n + 1) if os.path.exists(f"{d}/{w}-{i}.json")]
b, m = load("base"), load("new")
med = lambda rs, k1, k2: st.median(r[k1][k2] for r in rs)
bm, nm = med(b, "map", "medianMs"), med(m, "map", "medianMs")
bp, np_ = med(b, "map", "p99Ms"), med(m, "map", "p99Ms")
bare = st.median([r["bare"]["medianMs"] for r in b + m])
print(f"medians of {len(b)}/{len(m)} runs: base median {bm:.3f} p99 {bp:.3f}; new median {nm:.3f} p99 {np_:.3f}; bare {bare:.3f}")
bc, nc = med(b, "map", "cpuMsPerFrame"), med(m, "map", "cpuMsPerFrame")
print(f"game CPU time a frame (all threads): base {bc:.2f} ms, new {nc:.2f} ms, new/base {nc / bc:.2f}")
print(f"new/base median {nm / bm:.2f} (target <= 0.75), p99 {np_ / bp:.2f}; new/bare median {nm / bare:.1f}x (target <= 5x); new p99 {'<=' if np_ <= 16.7 else '>'} 16.7 ms")
PY
rm -rf "$out"
