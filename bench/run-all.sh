#!/usr/bin/env bash
# Every performance figure of docs/PERFORMANCE.md, measured side by side in one run on this machine.
# Needs xvfb-run (Debian's xvfb) for the window figures; hyperfine and GNU time are used when present.
# Usage: bench/run-all.sh [OUTPUT_FILE]   (default: $TMPDIR/upshot-bench-results.txt; the figures are also printed)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-${TMPDIR:-/tmp}/upshot-bench-results.txt}"
bin=bench/Upshot.Bench/bin/Release/net10.0
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

dotnet build -c Release bench/Upshot.Bench >/dev/null
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: apt-get install -y xvfb" >&2; exit 1; }

{
  echo "# $(date -u +%Y-%m-%dT%H:%MZ) on $(nproc) cores, $(dotnet --version)"

  echo; echo "## steady battle frame, headless (2,000 autoplay turns, seed 1)"
  dotnet "$bin/Upshot.dll" --headless --autoplay --turns 2000 --seed 1 --ads off --data-dir "$data/autoplay" \
    --report "$data/autoplay.json" 2>/dev/null
  grep -E '"(turns|frames|games|warnings|exceptions|allocatedBytesPerFrame|median|p99)"' "$data/autoplay.json"

  echo; echo "## engine frame (synthetic scene)"
  dotnet "$bin/Upshot.Bench.dll" engine

  echo; echo "## chain cost"
  dotnet "$bin/Upshot.Bench.dll" chain --reps 31

  # one X server for every window figure, so its own start is counted in none of them
  xvfb-run -a bash -s "$bin" "$data" <<'WINDOW'
set -euo pipefail
bin="$1"; data="$2"
echo; echo "## renderer"
dotnet "$bin/Upshot.Bench.dll" renderer
dotnet "$bin/Upshot.Bench.dll" renderer --battle

echo; echo "## start-up"
# the first start makes the data folder; the measured ones open it as a player's later starts do
dotnet "$bin/Upshot.dll" --frames 1 --mute --ads off --data-dir "$data/startup" 2>/dev/null
if command -v hyperfine >/dev/null; then
  hyperfine -N --style basic -w 2 -r 10 \
    "dotnet $bin/Upshot.dll --frames 3 --mute --ads off --data-dir $data/startup" \
    "dotnet $bin/Upshot.Bench.dll bare-window --frames 3" 2>&1
else
  dotnet "$bin/Upshot.Bench.dll" startup --runs 10
fi
dotnet "$bin/Upshot.Bench.dll" startup --sections

echo; echo "## peak resident memory, 1,200 frames (20 s) in the window"
if [ -x /usr/bin/time ]; then
  echo -n "ours: "; /usr/bin/time -f "%M KB" dotnet "$bin/Upshot.dll" --screenshot "$data/mem.png" --frames 1200 --mute --ads off \
    --data-dir "$data/memory" 2>&1 >/dev/null | tail -1
  echo -n "bare: "; /usr/bin/time -f "%M KB" dotnet "$bin/Upshot.Bench.dll" bare-window --frames 1200 2>&1 >/dev/null | tail -1
else
  echo "GNU time is missing (apt-get install -y time): no memory figure"
fi
WINDOW
} 2>&1 | tee "$out"
