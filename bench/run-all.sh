#!/usr/bin/env bash
# Every performance figure of docs/PERFORMANCE.md, measured side by side in one run on this machine.
# Needs xvfb-run (Debian's xvfb) for the window figures and GNU time for the memory ones; it builds
# the program twice more: ahead of time (Native AOT, as a release may ship it) and, for the headless
# figure, as it was at BASELINE (default 3cd5e02, before the work on the first battle frame); the
# bare windows of bench/BareWindow (JIT and Native AOT), the swap clock (gcc) and the Linux archive.
# It ends with one table of every ratio, each with the spread of its rounds.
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
command -v gcc >/dev/null || { echo "gcc is missing (the swap clock and the Native AOT link need it): apt-get install -y gcc" >&2; exit 1; }
dotnet publish src/Upshot -c Release -r linux-x64 -p:PublishAot=true -o "$data/aot" >/dev/null
# the floors: Raylib-cs alone, run by dotnet and built Native AOT like the game, and the outside clock
dotnet build -c Release bench/BareWindow >/dev/null
dotnet publish bench/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$data/bare-aot" >/dev/null
gcc -O2 -Wall -shared -fPIC -o "$data/swapclock.so" bench/swapclock/swapclock.c -ldl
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

  echo; echo "## headless autoplay, 200,000 turns, against $baseline (warm-up is a small part of it)"
  dotnet "$bin/Upshot.Bench.dll" headless --turns 200000 --runs 5 --against "$base"

  echo; echo "## the Linux archive against a bare Raylib-cs Native AOT app packed the same way"
  packaging/build.sh linux-x64 >/dev/null
  archive="$(ls -t artifacts/upshot-*-linux-x64.tar.gz | head -1)"
  bare="$data/pack/bare-window-linux-x64"
  mkdir -p "$bare"
  # as packaging/build.sh publishes, strips and packs the game's app folder
  dotnet publish bench/BareWindow -c Release -r linux-x64 -nologo -v quiet -o "$bare/app" -p:PublishAot=true -p:DebugType=none -p:DebugSymbols=false >/dev/null
  rm -f "$bare"/app/*.dbg "$bare"/app/*.pdb
  if command -v strip >/dev/null 2>&1; then strip --strip-unneeded "$bare"/app/*.so; fi
  ln -s app/BareWindow "$bare/BareWindow"
  tar -C "$data/pack" -czf "$data/pack/bare.tar.gz" bare-window-linux-x64
  game_bytes=$(stat -c %s "$archive"); bare_bytes=$(stat -c %s "$data/pack/bare.tar.gz")
  echo "$archive: $game_bytes bytes; the bare app packed the same way: $bare_bytes bytes"
  echo "| figure | ratio, median of rounds | spread (min-max of rounds) | goal |"
  echo "|---|---|---|---|"
  awk -v g="$game_bytes" -v b="$bare_bytes" 'BEGIN { printf "| Linux archive vs a bare Raylib-cs AOT app packed the same way | %.2f | (one build) | <= 2x |\n", g / b }'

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

echo; echo "## floors of the same kind, timed at every swap by bench/swapclock"
# the JIT build is the one `dotnet run -c Release` runs: the program's own output folder, compiled ahead
dotnet "$bin/Upshot.Bench.dll" floors --aot "$data/aot/Upshot" --bare-aot "$data/bare-aot/BareWindow" \
  --bare-jit bench/BareWindow/bin/Release/net10.0/BareWindow.dll --jit src/Upshot/bin/Release/net10.0/Upshot.dll \
  --shim "$data/swapclock.so" --rounds 15 --play-rounds 3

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
  echo; echo "# $(date -u +%Y-%m-%dT%H:%MZ), load $(cut -d' ' -f1-3 /proc/loadavg)"
} 2>&1 | tee "$out"

# every ratio of the run in one table
{
  echo
  echo "## summary: every ratio above, each measured side by side in this run"
  echo "| figure | ratio, median of rounds | spread (min-max of rounds) | goal |"
  echo "|---|---|---|---|"
  grep -E '^\| ' "$out" | grep -vE '^\| figure |^\|---'
} | tee -a "$out"
