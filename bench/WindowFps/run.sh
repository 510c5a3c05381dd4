#!/usr/bin/env bash
# Frames per second of the real window under Xvfb at 1280x720: the garage as a reference, then
# driving the city by script at LOW, MEDIUM and HIGH, side by side in one run. Each case runs once
# to warm the caches, then is measured; the median frame is the figure (the first frames, start-up and
# loading, fall outside it). Capped is the game as played (60 fps target); uncapped is the real frame
# cost. Run from the repository: bench/WindowFps/run.sh [frames] [--uncapped]
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${1:-900}
CAP=${2:-}
WARM=300
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
BIN=src/Desktop/bin/Release/net10.0/PatrolCity
run() { # scene quality frames extra...
  local dir; dir=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1920x1080x24" "$BIN" --frames "$3" --data-dir "$dir" --width 1280 --height 720 \
    --start-scene "$1" --quality "$2" $CAP "${@:4}" 2>/dev/null | grep '^stats' | sed -E 's/.*frames=([0-9]+) median_ms=([0-9.]+) p95_ms=([0-9.]+) fps=([0-9.]+)/\1 \2 \3 \4/'
  rm -rf "$dir"
}
printf '%-8s %-7s %10s %10s %12s\n' scene quality median_ms p95_ms median_fps
for q in low medium high; do
  for scene in MenuAndGarage Game; do
    extra=()
    [ "$scene" = MenuAndGarage ] && extra=(--press Play)
    [ "$scene" = Game ] && extra=(--autodrive)
    read -r _ _ _ _ <<<"$(run "$scene" "$q" "$WARM" "${extra[@]}")"
    read -r n med p95 fps <<<"$(run "$scene" "$q" "$FRAMES" "${extra[@]}")"
    printf '%-8s %-7s %10s %10s %12s\n' "${scene/MenuAndGarage/garage}" "$q" "$med" "$p95" "$(awk "BEGIN { printf \"%.1f\", 1000 / $med }")"
  done
done
