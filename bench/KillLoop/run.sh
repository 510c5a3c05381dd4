#!/usr/bin/env bash
# The kill loop, by hand: builds the game, then kills it with SIGKILL at random moments while it drives
# and saves, and checks the profile after each kill. Usage: bench/KillLoop/run.sh [runs] [seed]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release src/Desktop -o /tmp/patrolcity-killloop-game >/dev/null
dotnet run -c Release --project bench/KillLoop -- /tmp/patrolcity-killloop-game/PatrolCity "${1:-200}" "${2:-14}"
