#!/usr/bin/env bash
# Start of the executable to its first drawn frame, in the window at 1280x720, beside the
# barest Raylib-cs program that opens a window and draws one frame (StartupPeer/), and a
# minimal MonoGame window that does the same (StartupPeerMonoGame/).
# Builds both in Release, then runs in turn RUNS times (default 11, after one warm-up each):
#   game        `bottlebrush --scene N --frames 1 --bench-startup` with one data folder, so
#               every run after the first reads its textures from the cache there;
#   first start the same with a new data folder each time (the textures are made and cached);
#   peer        `startup-peer`;
#   monogame    `startup-peer-monogame`.
# Each prints the milliseconds from its process start to its first drawn frame; the CPU
# seconds (user + system, all threads) and the peak resident memory of the whole process
# come from /usr/bin/time.
# Prints the median and the range of each. Without a DISPLAY it starts its own Xvfb.
#   bench/startup.sh [RUNS] [SCENE]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-11}"
scene="${2:-1}"
dotnet build src/Bottlebrush -c Release -v q -nologo >/dev/null
dotnet build bench/StartupPeer -c Release -v q -nologo >/dev/null
dotnet build bench/StartupPeerMonoGame -c Release -v q -nologo >/dev/null
exe="src/Bottlebrush/bin/Release/net10.0/bottlebrush"
peer="bench/StartupPeer/bin/Release/net10.0/startup-peer"
monogame="bench/StartupPeerMonoGame/bin/Release/net10.0/startup-peer-monogame"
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

# One run: prints "MS CPU_SECONDS PEAK_MB".
measure() {
  local out
  out="$(/usr/bin/time -f 'cpu %U %S %M' "$@" 2>&1 || true)"
  local ms cpu mb
  ms="$(sed -n 's/^first frame drawn after \([0-9]*\) ms$/\1/p' <<<"$out")"
  cpu="$(awk '/^cpu / { printf "%.2f", $2 + $3 }' <<<"$out")"
  mb="$(awk '/^cpu / { printf "%.0f", $4 / 1024 }' <<<"$out")"
  echo "$ms $cpu $mb"
}

game() { measure "$exe" --scene "$scene" --frames 1 --bench-startup --offline --data-dir "$data/warm"; }
first() { rm -rf "$data/cold"; measure "$exe" --scene "$scene" --frames 1 --bench-startup --offline --data-dir "$data/cold"; }
bare() { measure "$peer"; }
mono() { measure "$monogame"; }

game >/dev/null; first >/dev/null; bare >/dev/null; mono >/dev/null # warm the disk cache and the texture cache
: >"$data/game"; : >"$data/first"; : >"$data/peer"; : >"$data/monogame"
for _ in $(seq "$runs"); do
  game >>"$data/game"
  first >>"$data/first"
  bare >>"$data/peer"
  mono >>"$data/monogame"
done

# median and range of column $2 of file $1
stats() { cut -d' ' -f"$2" "$1" | sort -g | awk '{a[NR]=$1} END {printf "median %s (%s-%s)", a[int((NR+1)/2)], a[1], a[NR]}'; }
for what in game first peer monogame; do
  printf '%-8s first frame ms %s, CPU s %s, peak MB %s\n' "$what" "$(stats "$data/$what" 1)" "$(stats "$data/$what" 2)" "$(stats "$data/$what" 3)"
done
