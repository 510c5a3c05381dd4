#!/usr/bin/env bash
# The share of the driving frame the HUD covers, at 1280x720 (or the size given), measured on a screenshot:
#   bench/HudCoverage/run.sh [WIDTH HEIGHT]
set -euo pipefail
cd "$(dirname "$0")/../.."
w=${1:-1280}; h=${2:-720}
out=$(mktemp -d)
dotnet build -c Release src/Desktop -v q -nologo > /dev/null
dotnet build -c Release bench/HudCoverage -v q -nologo > /dev/null
# 600 frames: the keys' hint line has gone, the car stands at its start point.
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project src/Desktop -c Release --no-build -- \
  --data-dir "$out/data" --start-scene Game --width "$w" --height "$h" --frames 1000 \
  --screenshot "$out/hud.png" --screenshot-bare "$out/bare.png" > /dev/null
dotnet run --project bench/HudCoverage -c Release --no-build -- "$out/hud.png" "$out/bare.png"
echo "pictures in $out"
