#!/usr/bin/env bash
# Start-up time and peak memory of desktop builds, side by side (bench/README.md, "The release build"):
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/release.sh [runs] BUILD...
# A BUILD is a command that starts the game: "dotnet src/Desktop/bin/Release/net10.0/Deckhand.dll" or
# dist/deckhand/Deckhand. For each: the wall time of `--demo --frames 1` (process start to exit after its first
# frame; median, fastest and slowest of `runs`, default 10), then three 600-frame runs of a new game on ship 6, each
# on a new data folder: the peak resident memory and the frame rate. Every run is pinned to four cores, as the
# software renderer's figures elsewhere in bench/README.md are.
set -euo pipefail
runs=10
if [[ "${1:-}" =~ ^[0-9]+$ ]]; then runs=$1; shift; fi
(($#)) || { echo "usage: $0 [runs] BUILD..." >&2; exit 2; }
[[ -n "${DISPLAY:-}" ]] || { echo "$0: no DISPLAY; run it under xvfb-run" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for build in "$@"; do
  read -r -a cmd <<<"$build"
  starts=()
  for ((i = 0; i < runs; i++)); do
    /usr/bin/time -f "%e" -o "$work/time" taskset -c 0-3 "${cmd[@]}" --demo --frames 1 >/dev/null 2>&1
    starts+=("$(cat "$work/time")")
  done
  sorted=$(printf '%s\n' "${starts[@]}" | sort -n)
  median=$(awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }' <<<"$sorted")
  echo "$build"
  echo "  start to first frame (--demo --frames 1): median $median s, $(head -n 1 <<<"$sorted")–$(tail -n 1 <<<"$sorted") s over $runs runs"
  for ((i = 0; i < 3; i++)); do
    data="$work/data-$i"
    /usr/bin/time -f "%M" -o "$work/rss" taskset -c 0-3 "${cmd[@]}" --ship 6 --data-dir "$data" --frames 600 >"$work/out" 2>&1
    fps=$(grep -o '[0-9.]* fps' "$work/out" | head -n 1)
    echo "  ship 6, 600 frames: peak $(awk '{ printf "%.1f", $1 / 1024 }' "$work/rss") MiB resident, $fps"
    rm -rf "$data"
  done
done
