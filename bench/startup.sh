#!/usr/bin/env bash
# Start of the executable to its first drawn frame, in the window at 1280x720.
# Builds Release, then runs `bottlebrush --scene N --frames 1 --bench-startup` RUNS times
# (the executable prints the milliseconds from its process start to the first drawn frame)
# and prints each figure and the median. Without a DISPLAY it starts its own Xvfb.
#   bench/startup.sh [RUNS] [SCENE]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-11}"
scene="${2:-1}"
dotnet build src/Bottlebrush -c Release -v q -nologo >/dev/null
exe="src/Bottlebrush/bin/Release/net10.0/bottlebrush"
data="$(mktemp -d)"
xvfb_pid=""
cleanup() { rm -rf "$data"; if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=":$((90 + RANDOM % 400))"
  Xvfb "$DISPLAY" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  sleep 1
fi
"$exe" --scene "$scene" --frames 1 --data-dir "$data" >/dev/null 2>&1 || true # warm the disk cache
figures=()
for _ in $(seq "$runs"); do
  ms="$("$exe" --scene "$scene" --frames 1 --bench-startup --data-dir "$data" | sed -n 's/^first frame drawn after \([0-9]*\) ms$/\1/p')"
  figures+=("$ms")
done
sorted="$(printf '%s\n' "${figures[@]}" | sort -n)"
median="$(sed -n "$(( (runs + 1) / 2 ))p" <<<"$sorted")"
echo "start to first drawn frame, scene $scene, $runs runs (ms): $(tr '\n' ' ' <<<"$sorted")"
echo "median: $median ms"
