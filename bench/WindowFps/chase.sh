#!/usr/bin/env bash
# Frames per second of the real window under Xvfb at 1280x720 while an arrest runs (the robber fleeing,
# the player's car driven by script behind it, the route drawn on the minimap), side by side with free
# driving in the same run, at LOW and HIGH. Each case runs once to warm the caches, then is measured;
# the median frame is the figure. Run from the repository: bench/WindowFps/chase.sh [frames] [--uncapped]
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${1:-900}
CAP=${2:-}
WARM=300
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
BIN=src/Desktop/bin/Release/net10.0/PatrolCity
run() { # quality frames extra...
  local dir; dir=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1920x1080x24" "$BIN" --frames "$2" --data-dir "$dir" --width 1280 --height 720 \
    --start-scene Game --quality "$1" --autodrive $CAP "${@:3}" 2>/dev/null | grep '^stats' | sed -E 's/.*frames=([0-9]+) median_ms=([0-9.]+) p95_ms=([0-9.]+) fps=([0-9.]+)/\1 \2 \3 \4/'
  rm -rf "$dir"
}
printf '%-8s %-7s %10s %10s %12s\n' drive quality median_ms p95_ms median_fps
for q in low high; do
  for mode in free chase; do
    extra=()
    [ "$mode" = chase ] && extra=(--mission arrest:chase)
    read -r _ _ _ _ <<<"$(run "$q" "$WARM" "${extra[@]}")"
    read -r n med p95 fps <<<"$(run "$q" "$FRAMES" "${extra[@]}")"
    printf '%-8s %-7s %10s %10s %12s\n' "$mode" "$q" "$med" "$p95" "$(awk "BEGIN { printf \"%.1f\", 1000 / $med }")"
  done
done
