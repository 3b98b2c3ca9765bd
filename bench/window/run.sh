#!/usr/bin/env bash
# The window frame of a room in the game against a bare Raylib-cs program drawing the same
# meshes with the same lights and shaders (Peer/). Both run at SIZE without vsync,
# FRAMES frames after a 61-frame warm-up, ROUNDS times in turn (game, peer, game, peer, ...),
# each printing its median frame time (the game also once more without its widgets, which
# the peer does not draw); the last lines are the medians of the rounds with their range,
# and the ratios taken round by round.
#   usage: bench/window/run.sh [FRAMES] [ROUNDS] [SCENE]
#   PLAY=1        time frames of play: the game runs --autoplay at a fixed step of 1/60 s
#                 (the panel closed, the player walking, targets cleaned, particles); one run
#                 of it records what each frame drew, and the peer replays that recording,
#                 so that its frame N is the game's frame N (default: the start panel up,
#                 the peer drawing the room from the start view)
#   SIZE=WxH      window size (default 1280x720)
#   AUDIO=on      open the sound device in both (default off in both: on a machine whose
#                 device is a null sink, raylib's mixing thread spins on a core)
#   GL_THREADS=N  software GL's render threads (LP_NUM_THREADS; default 0 = on the main
#                 thread, which keeps the figures steady on a shared machine)
#   CPU=N         pin both to one processor (taskset), default: not pinned
set -euo pipefail
FRAMES=${1:-300}
ROUNDS=${2:-5}
SCENE=${3:-1}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)

# Without a display, run everything inside one virtual screen.
SIZE=${SIZE:-1280x720}
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 ${SIZE}x24" "$0" "$@"
fi

OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
dotnet build -c Release "$ROOT/bench/window/Game" -v q -nologo >/dev/null
dotnet build -c Release "$ROOT/bench/window/Peer" -v q -nologo >/dev/null
GAME="$ROOT/bench/window/Game/bin/Release/net10.0/window-game"
PEER="$ROOT/bench/window/Peer/bin/Release/net10.0/window-peer"

export LP_NUM_THREADS=${GL_THREADS:-0}
PIN=()
if [ -n "${CPU:-}" ]; then PIN=(taskset -c "$CPU"); fi
PEER_AUDIO=()
if [ "${AUDIO:-off}" = on ]; then PEER_AUDIO=(--audio); export BOTTLEBRUSH_AUDIO=on; else export BOTTLEBRUSH_AUDIO=off; fi

PLAY_ARGS=()
if [ "${PLAY:-0}" = 1 ]; then
  PLAY_ARGS=(--autoplay --fixed-step 0.0166667)
  # The frames of play, recorded once; the game's runs below play the very same frames.
  "${PIN[@]}" "$GAME" "${PLAY_ARGS[@]}" --no-widgets --scene "$SCENE" --frames $((FRAMES + 61)) --size "$SIZE" --offline \
    --data-dir "$OUT/data" --record "$OUT/play.rec" >/dev/null 2>&1 || true
  [ -s "$OUT/play.rec" ] || { echo "run.sh: the game recorded no frames" >&2; exit 1; }
fi
# A game run of play ends with "autoplay did not finish" (FRAMES are fewer than the level takes): expected.
game() { "${PIN[@]}" "$GAME" "${PLAY_ARGS[@]}" "$@" --scene "$SCENE" --frames $((FRAMES + 61)) --size "$SIZE" --offline --data-dir "$OUT/data" 2>/dev/null || true; }
peer() {
  if [ "${PLAY:-0}" = 1 ]; then "${PIN[@]}" "$PEER" --replay "$OUT/play.rec" --data-dir "$OUT/data" "${PEER_AUDIO[@]}"
  else "${PIN[@]}" "$PEER" --content "$ROOT/content" --scene "$SCENE" --frames "$FRAMES" --size "$SIZE" "${PEER_AUDIO[@]}"; fi
}
frame_ms() { sed -n 's/^\(bottlebrush\|peer\) frame median \([0-9.]*\) ms.*/\2/p'; }

game_ms=()
scene_ms=()
peer_ms=()
ratio=()
scene_ratio=()
for ((r = 1; r <= ROUNDS; r++)); do
  # The game counts its own frames after the same warm-up as the peer.
  g=$(game | frame_ms)
  # The same game frame without its widgets: what the peer draws, meshes and lights only.
  s=$(game --no-widgets | frame_ms)
  p=$(peer 2>/dev/null | frame_ms)
  game_ms+=("$g")
  scene_ms+=("$s")
  peer_ms+=("$p")
  ratio+=("$(awk -v a="$g" -v b="$p" 'BEGIN { printf "%.3f", a / b }')")
  scene_ratio+=("$(awk -v a="$s" -v b="$p" 'BEGIN { printf "%.3f", a / b }')")
  echo "round $r: game $g ms, game without widgets $s ms, peer $p ms; ratios ${ratio[-1]} and ${scene_ratio[-1]}"
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
range() { printf '%s\n' "$@" | sort -g | awk 'NR == 1 {lo=$1} {hi=$1} END {print lo "-" hi}'; }
echo "game frame median $(median "${game_ms[@]}") ms ($(range "${game_ms[@]}"))"
echo "game frame without widgets median $(median "${scene_ms[@]}") ms ($(range "${scene_ms[@]}"))"
echo "peer frame median $(median "${peer_ms[@]}") ms ($(range "${peer_ms[@]}"))"
echo "ratio game/peer, round by round, median $(median "${ratio[@]}") ($(range "${ratio[@]}"))"
echo "ratio game without widgets/peer, round by round, median $(median "${scene_ratio[@]}") ($(range "${scene_ratio[@]}"))"
