#!/usr/bin/env bash
# Interleaved map-scene runs of two builds, so a busy machine weighs on both alike:
#   bench/scripts/map-scene-pairs.sh BASE/Quillrun.dll NEW/Quillrun.dll [pairs=3] [seconds=10] [extra map-scene options]
# Extra options go to every run: --night, --size 1920x1080 (the display is made large enough), --stress 4
# (stress-ng --cpu 4 beside each game run), --props N.
# Prints each run, then the medians of the pairs, the new build's ratios to the base and to the bare window,
# and a verdict against the targets of the case.
# Each run names the save's trainer only when that build ships the same data as this bench (an older
# build stops on a save of newer data); pass --trainer NAME or --no-trainer to choose for both.
set -euo pipefail
base=$1 new=$2 pairs=${3:-3} seconds=${4:-10}
shift $(( $# < 4 ? $# : 4 ))
here=$(cd "$(dirname "$0")/../.." && pwd)
bench="$here/bench/Quillrun.Bench/bin/Release/net10.0/Quillrun.Bench.dll"
[ -f "$bench" ] || dotnet build "$here/bench/Quillrun.Bench" -c Release >/dev/null
# xvfb-run's display is 1280x1024 unless told; a larger window needs a larger screen.
screen=1280x1024
size=540x960
args=("$@")
for ((k = 0; k < ${#args[@]}; k++)); do
  if [ "${args[$k]}" = --size ] && [ $((k + 1)) -lt ${#args[@]} ]; then
    size=${args[$((k + 1))]}
    w=${size%x*} h=${size#*x}
    screen=$(( w > 1280 ? w : 1280 ))x$(( h > 1024 ? h : 1024 ))
  fi
done
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
echo "load before: $(uptime)"
for i in $(seq 1 "$pairs"); do
  for which in base new; do
    game=$base; [ $which = new ] && game=$new
    xvfb-run -a -s "-screen 0 ${screen}x24" dotnet "$bench" map-scene --seconds "$seconds" --game "$game" --json "$out/$which-$i.json" "$@" >/dev/null 2>&1 || true
    python3 -c 'import json,sys; j=json.load(open(sys.argv[1])); b,m=j["bare"],j["map"]; print("%-4s %s: bare %.3f  map median %.3f p99 %.3f cpu %.2f ms/frame (%d props in view)" % (sys.argv[2], sys.argv[3], b["medianMs"], m["medianMs"], m["p99Ms"], m.get("cpuMsPerFrame", float("nan")), m["propsInView"]))' "$out/$which-$i.json" $which $i || echo "$which $i: no report"
  done
done
echo "load after: $(uptime)"
python3 - "$out" "$pairs" "$size" "$*" <<'PY'
import json, sys, statistics as st, os
d, n, size, extra = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4]
def load(w):
    return [json.load(open(f"{d}/{w}-{i}.json")) for i in range(1, n + 1) if os.path.exists(f"{d}/{w}-{i}.json")]
b, m = load("base"), load("new")
if not b or not m:
    sys.exit("no complete pair: see the runs above")
med = lambda rs, k1, k2: st.median(r[k1][k2] for r in rs)
bm, nm = med(b, "map", "medianMs"), med(m, "map", "medianMs")
bp, np_ = med(b, "map", "p99Ms"), med(m, "map", "p99Ms")
bare = st.median([r["bare"]["medianMs"] for r in b + m])
case = f"{size}{' ' + extra if extra else ''}"
print(f"[{case}] medians of {len(b)}/{len(m)} runs: base median {bm:.3f} p99 {bp:.3f}; new median {nm:.3f} p99 {np_:.3f}; bare {bare:.3f}")
bc, nc = med(b, "map", "cpuMsPerFrame"), med(m, "map", "cpuMsPerFrame")
print(f"[{case}] game CPU time a frame (all threads): base {bc:.2f} ms, new {nc:.2f} ms, new/base {nc / bc:.2f}")
budget = 16.7
if size == "540x960":
    ok = nm / bm <= 0.75 and nm / bare <= 5 and np_ <= budget
    print(f"[{case}] new/base median {nm / bm:.2f} (target <= 0.75), p99 {np_ / bp:.2f}; new/bare median {nm / bare:.1f}x (target <= 5x); new p99 {np_:.3f} {'<=' if np_ <= budget else '>'} {budget} ms")
else:
    ok = nm <= budget
    print(f"[{case}] new median {nm:.3f} {'<=' if ok else '>'} {budget} ms (target); new/base median {nm / bm:.2f}")
print(f"[{case}] verdict: {'meets the targets' if ok else 'misses a target'}")
PY
