#!/usr/bin/env bash
# The window frame of a room in the game against a bare Raylib-cs program drawing the same
# meshes with the same lights and shaders (Peer/). Both run at 1280x720 without vsync,
# FRAMES frames after a 60-frame warm-up, ROUNDS times in turn (game, peer, game, peer, ...),
# each printing its median frame time (the game also once more without its widgets, which
# the peer does not draw); the last lines are the medians of the rounds and
# their ratio.
#   usage: bench/window/run.sh [FRAMES] [ROUNDS] [SCENE]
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
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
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

game_ms=()
scene_ms=()
peer_ms=()
for ((r = 1; r <= ROUNDS; r++)); do
  # The game counts its own frames after the same 60-frame warm-up as the peer.
  g=$("${PIN[@]}" "$GAME" --scene "$SCENE" --frames $((FRAMES + 61)) --size 1280x720 --offline \
        --data-dir "$OUT/data" 2>/dev/null | sed -n 's/^bottlebrush frame median \([0-9.]*\) ms.*/\1/p')
  # The same game frame without its widgets: what the peer draws, meshes and lights only.
  s=$("${PIN[@]}" "$GAME" --no-widgets --scene "$SCENE" --frames $((FRAMES + 61)) --size 1280x720 --offline \
        --data-dir "$OUT/data" 2>/dev/null | sed -n 's/^bottlebrush frame median \([0-9.]*\) ms.*/\1/p')
  p=$("${PIN[@]}" "$PEER" --content "$ROOT/content" --scene "$SCENE" --frames "$FRAMES" --size 1280x720 "${PEER_AUDIO[@]}" 2>/dev/null |
        sed -n 's/^peer frame median \([0-9.]*\) ms.*/\1/p')
  echo "round $r: game $g ms, game without widgets $s ms, peer $p ms"
  game_ms+=("$g")
  scene_ms+=("$s")
  peer_ms+=("$p")
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
G=$(median "${game_ms[@]}")
S=$(median "${scene_ms[@]}")
P=$(median "${peer_ms[@]}")
echo "game frame median $G ms"
echo "game frame without widgets median $S ms"
echo "peer frame median $P ms"
awk -v g="$G" -v p="$P" 'BEGIN { printf "ratio game/peer %.3f\n", g / p }'
awk -v s="$S" -v p="$P" 'BEGIN { printf "ratio game without widgets/peer %.3f\n", s / p }'
