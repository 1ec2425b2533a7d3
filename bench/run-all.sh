#!/usr/bin/env bash
# Every performance figure of docs/PERFORMANCE.md, measured side by side in one run on this machine.
# Needs xvfb-run (Debian's xvfb) for the window figures and GNU time for the memory ones; it builds
# the program twice more: ahead of time (Native AOT, as a release may ship it) and, for the headless
# figure, as it was at BASELINE (default 3cd5e02, before the work on the first battle frame).
# Usage: bench/run-all.sh [OUTPUT_FILE]   (default: $TMPDIR/upshot-bench-results.txt; the figures are also printed)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-${TMPDIR:-/tmp}/upshot-bench-results.txt}"
baseline="${BASELINE:-3cd5e02}"
bin=bench/Upshot.Bench/bin/Release/net10.0
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

dotnet build -c Release bench/Upshot.Bench >/dev/null
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb" >&2; exit 1; }
dotnet publish src/Upshot -c Release -r linux-x64 -p:PublishAot=true -o "$data/aot" >/dev/null
mkdir -p "$data/base"
git archive "$baseline" | tar -x -C "$data/base"
dotnet build "$data/base/src/Upshot" -c Release >/dev/null
base="$data/base/src/Upshot/bin/Release/net10.0/Upshot.dll"

{
  echo "# $(date -u +%Y-%m-%dT%H:%MZ) on $(nproc) cores, $(dotnet --version), load $(cut -d' ' -f1-3 /proc/loadavg)"

  echo; echo "## steady battle frame, headless (2,000 autoplay turns, seed 1)"
  dotnet "$bin/Upshot.dll" --headless --autoplay --turns 2000 --seed 1 --ads off --data-dir "$data/autoplay" \
    --report "$data/autoplay.json" 2>/dev/null
  grep -E '"(turns|frames|games|warnings|exceptions|allocatedBytesPerFrame|median|p99)"' "$data/autoplay.json"

  echo; echo "## headless autoplay, turns per second, against $baseline"
  dotnet "$bin/Upshot.Bench.dll" headless --turns 20000 --runs 5 --against "$base"

  echo; echo "## headless autoplay, memory over 1,000,000 turns (sampled in the run, then the program's own peak)"
  dotnet "$bin/Upshot.Bench.dll" memory --turns 1000000
  if [ -x /usr/bin/time ]; then
    echo -n "peak resident, the program playing 1,000,000 turns: "
    /usr/bin/time -f "%M KB" dotnet "$bin/Upshot.dll" --headless --autoplay --turns 1000000 --seed 1 --ads off \
      --data-dir "$data/million" 2>&1 >/dev/null | tail -1
  fi

  echo; echo "## engine frame (synthetic scene)"
  dotnet "$bin/Upshot.Bench.dll" engine

  echo; echo "## chain cost"
  dotnet "$bin/Upshot.Bench.dll" chain --reps 31

  # one X server for every window figure, so its own start is counted in none of them
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -s "$bin" "$data" <<'WINDOW'
set -euo pipefail
bin="$1"; data="$2"
echo; echo "## renderer"
dotnet "$bin/Upshot.Bench.dll" renderer
dotnet "$bin/Upshot.Bench.dll" renderer --battle --frames 600 --rounds 3

echo; echo "## screenshot"
dotnet "$bin/Upshot.Bench.dll" renderer --screenshot
dotnet "$bin/Upshot.Bench.dll" screenshot --runs 15

echo; echo "## start-up to the first battle frame"
dotnet "$bin/Upshot.Bench.dll" startup --runs 15
dotnet "$bin/Upshot.Bench.dll" startup --runs 15 --program "$data/aot/Upshot"
dotnet "$bin/Upshot.Bench.dll" startup --sections

echo; echo "## peak resident memory, 1,200 frames (20 s) in the window, three rounds in turn"
if [ -x /usr/bin/time ]; then
  for round in 1 2 3; do
    echo -n "ours: "; /usr/bin/time -f "%M KB" dotnet "$bin/Upshot.dll" --frames 1200 --mute --ads off \
      --data-dir "$data/memory" 2>&1 >/dev/null | tail -1
    echo -n "ours, Native AOT: "; /usr/bin/time -f "%M KB" "$data/aot/Upshot" --frames 1200 --mute --ads off \
      --data-dir "$data/memory-aot" 2>&1 >/dev/null | tail -1
    echo -n "bare: "; /usr/bin/time -f "%M KB" dotnet "$bin/Upshot.Bench.dll" bare-window --frames 1200 2>&1 >/dev/null | tail -1
  done
  echo -n "ours with --screenshot at exit: "; /usr/bin/time -f "%M KB" dotnet "$bin/Upshot.dll" --screenshot "$data/mem.png" --frames 1200 \
    --mute --ads off --data-dir "$data/memory" 2>&1 >/dev/null | tail -1
else
  echo "GNU time is missing (apt-get install -y time): no memory figure"
fi
WINDOW
} 2>&1 | tee "$out"
