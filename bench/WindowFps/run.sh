#!/usr/bin/env bash
# Frames per second of the real window under Xvfb at 1280x720: the garage as a reference, then
# driving the city by --autodrive round the patrol loop at LOW, MEDIUM and HIGH, side by side in one run.
# The game's closing stats count from the first 3D frame with nothing over it, so start-up and loading
# fall outside them; the median frame is the figure, with the 95th percentile beside it and the mean
# share of the window the 3D view was drawn at (the render scale adapts to slow frames unless
# EXTRA="--fixed-scale"). Capped is the game as played (60 fps target); uncapped is the real frame cost.
# Run from the repository: bench/WindowFps/run.sh [frames] [--uncapped]
# With BEFORE=/path/to/an/older/PatrolCity, every case runs on that build and then on this one, in turns,
# so a shared or busy machine slows both alike; the rows then say which build they are. ROUNDS=N runs
# the whole table N times. The drive runs at each hour of TIMES (default "day night", any --time value),
# so the cost of the lights after dark reads beside the same drive by day. DENSITY=30|60|100 sets the
# traffic density. One short run first warms the disk caches.
set -euo pipefail
cd "$(dirname "$0")/../.."
FRAMES=${1:-900}
CAP=${2:-}
WARM=120
ROUNDS=${ROUNDS:-1}
TIMES=${TIMES:-day night}
BEFORE=${BEFORE:-}
EXTRA=${EXTRA:-}
DENSITY=${DENSITY:-}
dotnet build -c Release src/Desktop -v q -nologo >/dev/null
BIN=src/Desktop/bin/Release/net10.0/PatrolCity
run() { # binary scene quality frames extra...
  local dir out; dir=$(mktemp -d)
  # DENSITY=N drives with N traffic cars (the settings file's traffic density), the default otherwise.
  [ -n "$DENSITY" ] && printf '{ "trafficDensity": %s }\n' "$DENSITY" >"$dir/settings.json"
  out=$(xvfb-run -a -s "-screen 0 1920x1080x24" "$1" --frames "$4" --data-dir "$dir" --width 1280 --height 720 \
    --start-scene "$2" --quality "$3" $CAP "${@:5}" 2>/dev/null || true)
  rm -rf "$dir"
  local stats scale
  stats=$(grep '^stats' <<<"$out" | sed -E 's/.*frames=([0-9]+) median_ms=([0-9.]+) p95_ms=([0-9.]+) fps=([0-9.]+)/\1 \2 \3 \4/' || true)
  # An older build prints no render scale.
  scale=$(grep '^render_scale' <<<"$out" | sed -E 's/.*mean=([0-9.]+)/\1/' || true)
  echo "$stats ${scale:--}"
}
builds=("$BIN")
[ -n "$BEFORE" ] && builds=("$BEFORE" "$BIN")
for b in "${builds[@]}"; do run "$b" Game low "$WARM" --autodrive >/dev/null; done
printf '%-7s %-8s %-6s %-7s %10s %10s %12s %7s\n' build scene time quality median_ms p95_ms median_fps scale
for round in $(seq "$ROUNDS"); do
  for q in low medium high; do
    cases=("MenuAndGarage -")
    for t in $TIMES; do cases+=("Game $t"); done
    for c in "${cases[@]}"; do
      read -r scene t <<<"$c"
      extra=()
      [ "$scene" = MenuAndGarage ] && extra=(--press Play)
      [ "$scene" = Game ] && extra=(--autodrive)
      for b in "${builds[@]}"; do
        name=after
        [ "$b" = "$BEFORE" ] && name=before
        flags=("${extra[@]}")
        # An older build gets the extra flags its --help names, so --fixed-scale runs on both alike.
        for f in $EXTRA; do
          { [ "$name" = after ] || [ "${f#--}" = "$f" ] || "$b" --help 2>/dev/null | grep -q -- "$f"; } && flags+=("$f")
        done
        # An older build without a time of day draws its one afternoon.
        [ "$t" != - ] && { [ "$name" = after ] || "$b" --help 2>/dev/null | grep -q -- --time; } && flags+=(--time "$t")
        read -r n med p95 fps scale <<<"$(run "$b" "$scene" "$q" "$FRAMES" "${flags[@]}")"
        printf '%-7s %-8s %-6s %-7s %10s %10s %12s %7s\n' "$name" "${scene/MenuAndGarage/garage}" "$t" "$q" "$med" "$p95" "$(awk "BEGIN { printf \"%.1f\", 1000 / $med }")" "$scale"
      done
    done
  done
done
