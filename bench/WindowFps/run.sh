#!/usr/bin/env bash
# Frames per second of the real window under Xvfb at 1280x720: the garage as a reference, then
# driving the city by --autodrive round the patrol loop at LOW, MEDIUM and HIGH, side by side in one run.
# Each case runs once to warm the caches, then is measured; the median frame is the figure (the first
# frames, start-up and loading, fall outside it). Capped is the game as played (60 fps target); uncapped
# is the real frame cost.
# Run from the repository: bench/WindowFps/run.sh [frames] [--uncapped]
# With BEFORE=/path/to/an/older/PatrolCity, every case runs on that build and then on this one, in turns,
# so a shared or busy machine slows both alike; the rows then say which build they are.
# EXTRA="--fixed-scale" keeps each level's render scale (no adapting to slow frames).
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${1:-900}
CAP=${2:-}
WARM=300
BEFORE=${BEFORE:-}
EXTRA=${EXTRA:-}
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
BIN=src/Desktop/bin/Release/net10.0/PatrolCity
run() { # binary scene quality frames extra...
  local dir; dir=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1920x1080x24" "$1" --frames "$4" --data-dir "$dir" --width 1280 --height 720 \
    --start-scene "$2" --quality "$3" $CAP "${@:5}" 2>/dev/null | grep '^stats' | sed -E 's/.*frames=([0-9]+) median_ms=([0-9.]+) p95_ms=([0-9.]+) fps=([0-9.]+)/\1 \2 \3 \4/'
  rm -rf "$dir"
}
printf '%-7s %-8s %-7s %10s %10s %12s\n' build scene quality median_ms p95_ms median_fps
builds=("$BIN")
[ -n "$BEFORE" ] && builds=("$BEFORE" "$BIN")
for q in low medium high; do
  for scene in MenuAndGarage Game; do
    extra=()
    [ "$scene" = MenuAndGarage ] && extra=(--press Play)
    [ "$scene" = Game ] && extra=(--autodrive)
    for b in "${builds[@]}"; do
      name=after
      [ "$b" = "$BEFORE" ] && name=before
      flags=("${extra[@]}")
      # An older build may not know the newer flags.
      [ "$name" = after ] && [ -n "$EXTRA" ] && flags+=($EXTRA)
      read -r _ _ _ _ <<<"$(run "$b" "$scene" "$q" "$WARM" "${flags[@]}")"
      read -r n med p95 fps <<<"$(run "$b" "$scene" "$q" "$FRAMES" "${flags[@]}")"
      printf '%-7s %-8s %-7s %10s %10s %12s\n' "$name" "${scene/MenuAndGarage/garage}" "$q" "$med" "$p95" "$(awk "BEGIN { printf \"%.1f\", 1000 / $med }")"
    done
  done
done
