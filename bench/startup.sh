#!/usr/bin/env bash
# Start of the executable to its first drawn frame, in the window at 1280x720, beside the
# barest Raylib-cs program that opens a window and draws one frame (StartupPeer/), and a
# minimal MonoGame window that does the same (StartupPeerMonoGame/).
# Builds all in Release: the game as the native executable compiled ahead of time (the
# README's developer command; it needs clang and zlib1g-dev) and as the JIT build (precompiled,
# see src/Bottlebrush/Precompile.targets). Then runs in turn RUNS times (default 11, after one
# warm-up each):
#   native      the native executable, `--scene N --frames 1 --bench-startup` with one data
#               folder, so every run after the first reads its textures from the cache there;
#   game        the same with the JIT build;
#   first start the JIT build with a new data folder each time (the textures are made and cached);
#   packaged    with PACKAGED=1 only: the same as native, from packaging/package.sh's folder;
#   peer        `startup-peer`;
#   monogame    `startup-peer-monogame`;
#   campaign-native, campaign-jit
#               the headless campaign from the menu (`--autoplay --headless --offline`, a new
#               data folder each time), every room played; CAMPAIGN=off leaves them out.
# Each start prints the milliseconds from its process start to its first drawn frame (a
# campaign's figure is its wall time); the CPU seconds (user + system, all threads) and the
# peak resident memory of the whole process come from /usr/bin/time. Prints the median and
# the range of each, the game's ratios to the peer taken round by round, and the median of
# each step of the game's start (the line --bench-startup prints after the first frame).
# Without a DISPLAY it starts its own Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-11}"
scene="${2:-1}"
dotnet build src/Bottlebrush -c Release -v q -nologo >/dev/null
dotnet publish src/Bottlebrush -c Release -r linux-x64 -p:PublishAot=true -v q -nologo >/dev/null
dotnet build bench/StartupPeer -c Release -v q -nologo >/dev/null
dotnet build bench/StartupPeerMonoGame -c Release -v q -nologo >/dev/null
exe="src/Bottlebrush/bin/Release/net10.0/bottlebrush"
native="src/Bottlebrush/bin/Release/net10.0/linux-x64/publish/bottlebrush"
peer="bench/StartupPeer/bin/Release/net10.0/startup-peer"
monogame="bench/StartupPeerMonoGame/bin/Release/net10.0/startup-peer-monogame"
kinds=(native game first peer monogame)
packaged=""
if [ "${PACKAGED:-}" = 1 ]; then
  tarball="$(bash packaging/package.sh | tail -n 1)"
  packaged="${tarball%.tar.gz}/bottlebrush"
  kinds=(native game first packaged peer monogame)
fi
if [ "${CAMPAIGN:-on}" != off ]; then kinds+=(campaign-native campaign-jit); fi
pin=()
if [ -n "${CPU:-}" ]; then pin=(taskset -c "$CPU"); fi
export BOTTLEBRUSH_AUDIO="${AUDIO:-on}"
if [ "${GL_CACHE:-on}" = off ]; then export MESA_SHADER_CACHE_DISABLE=true; fi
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

# One run: appends "MS CPU_SECONDS PEAK_MB" to $data/KIND, and the game's start steps to $data/KIND.steps.
measure() {
  local kind="$1" out
  shift
  out="$("${pin[@]}" /usr/bin/time -f 'cpu %U %S %M %e' "$@" 2>&1 || true)"
  local ms cpu mb
  ms="$(sed -n 's/^first frame drawn after \([0-9]*\) ms$/\1/p' <<<"$out")"
  # A campaign draws no frame: its figure is the wall time.
  if [[ "$kind" == campaign-* ]] && grep -q '^autoplay: campaign over' <<<"$out"; then
    ms="$(awk '/^cpu / { printf "%.0f", $5 * 1000 }' <<<"$out")"
  fi
  cpu="$(awk '/^cpu / { printf "%.2f", $2 + $3 }' <<<"$out")"
  mb="$(awk '/^cpu / { printf "%.0f", $4 / 1024 }' <<<"$out")"
  echo "$ms $cpu $mb" >>"$data/$kind"
  sed -n 's/^start steps (ms from process start): //p' <<<"$out" >>"$data/$kind.steps"
}

run() {
  case "$1" in
    native) measure native "$native" --scene "$scene" --frames 1 --bench-startup --offline --data-dir "$data/dir-native" ;;
    game) measure game "$exe" --scene "$scene" --frames 1 --bench-startup --offline --data-dir "$data/dir-game" ;;
    first) rm -rf "$data/dir-first"; measure first "$exe" --scene "$scene" --frames 1 --bench-startup --offline --data-dir "$data/dir-first" ;;
    packaged) measure packaged "$packaged" --scene "$scene" --frames 1 --bench-startup --offline --data-dir "$data/dir-packaged" ;;
    peer) measure peer "$peer" ;;
    monogame) measure monogame "$monogame" ;;
    campaign-native) rm -rf "$data/dir-campaign"; measure campaign-native "$native" --autoplay --headless --offline --data-dir "$data/dir-campaign" ;;
    campaign-jit) rm -rf "$data/dir-campaign"; measure campaign-jit "$exe" --autoplay --headless --offline --data-dir "$data/dir-campaign" ;;
  esac
}

for kind in "${kinds[@]}"; do run "$kind"; done # warm the disk cache and the texture cache
for kind in "${kinds[@]}"; do : >"$data/$kind"; : >"$data/$kind.steps"; done
for _ in $(seq "$runs"); do
  for kind in "${kinds[@]}"; do run "$kind"; done
done

python3 - "$data" "${kinds[@]}" <<'EOF'
import re, statistics, sys
data, kinds = sys.argv[1], sys.argv[2:]
# A run that printed no first frame (it failed) leaves a short line: it is left out, and said.
rows = {}
for k in kinds:
    lines = [l.split() for l in open(f"{data}/{k}")]
    rows[k] = [list(map(float, l)) for l in lines if len(l) == 3]
    if len(rows[k]) < len(lines): print(f"{k}: {len(lines) - len(rows[k])} run(s) drew no first frame")
def spread(xs, fmt):
    return f"median {fmt.format(statistics.median(xs))} ({fmt.format(min(xs))}-{fmt.format(max(xs))})"
for k in kinds:
    r = rows[k]
    if not r: continue
    label = "wall ms" if k.startswith("campaign") else "first frame ms"
    print(f"{k:9s} {label} {spread([x[0] for x in r], '{:.0f}')}, CPU s {spread([x[1] for x in r], '{:.2f}')}, peak MB {spread([x[2] for x in r], '{:.0f}')}")
for k in kinds:
    if k in ("peer", "monogame") or k.startswith("campaign"): continue
    for p in ("peer", "monogame"):
        pairs = list(zip(rows[k], rows[p]))
        if not pairs: continue
        print(f"{k:9s} / {p}, round by round: first frame {spread([a[0] / b[0] for a, b in pairs], '{:.2f}')}, CPU {spread([a[1] / b[1] for a, b in pairs], '{:.2f}')}, peak memory {spread([a[2] / b[2] for a, b in pairs], '{:.2f}')}")
if rows.get("campaign-native") and rows.get("campaign-jit"):
    pairs = list(zip(rows["campaign-native"], rows["campaign-jit"]))
    print(f"campaign native / JIT, round by round: wall {spread([a[0] / b[0] for a, b in pairs], '{:.2f}')}, CPU {spread([a[1] / b[1] for a, b in pairs], '{:.2f}')}")
for k in kinds:
    lines = [l for l in open(f"{data}/{k}.steps") if l.strip()]
    if not lines: continue
    steps = {}
    for l in lines:
        for name, ms in re.findall(r"\s*([^,]+?) (\d+)(?:,|$)", l.strip()):
            steps.setdefault(name, []).append(int(ms))
    print(f"{k:9s} steps, median ms from process start: " + ", ".join(f"{n} {statistics.median(v):.0f}" for n, v in steps.items()))
EOF
