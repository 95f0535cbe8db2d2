#!/usr/bin/env bash
# Plays every mission level with every dinosaur, each from a fresh data folder, with the built-in
# player (--autoplay), and prints a table: level × dinosaur → seconds left of the clock when the
# level was won ("-" when it was not won within the run; "(n)" after the seconds when the player
# needed n tries). At most JOBS games run at a time (default 6: the machine is shared).
#   bench/autoplay-matrix.sh [frames] [levels] [dinosaurs]
#   e.g. bench/autoplay-matrix.sh 60000 "1 2 3" "1 5"
set -euo pipefail
cd "$(dirname "$0")/.."
FRAMES=${1:-60000}
LEVELS=${2:-$(seq 1 15)}
DINOS=${3:-$(seq 1 5)}
JOBS=${JOBS:-6}
OUT=$(mktemp -d /tmp/autoplay-matrix.XXXXXX)
dotnet build -c Release src/Stompolis.Desktop >/dev/null
GAME=src/Stompolis.Desktop/bin/Release/net10.0/Stompolis.Desktop.dll

play() {
    local level=$1 dino=$2 dir="$OUT/L$1-D$2"
    mkdir -p "$dir/data"
    dotnet "$GAME" --headless --data-dir "$dir/data" --scene 2 --set "UnLockedLevels=$((level - 1))" \
        --set "CurrentDino=$dino" --autoplay --frames "$FRAMES" > "$dir/log" 2>&1 || echo "exit $?" >> "$dir/log"
}
export -f play
export OUT FRAMES GAME
for l in $LEVELS; do for d in $DINOS; do echo "$l $d"; done; done | xargs -P "$JOBS" -n 2 bash -c 'play "$0" "$1"'

printf '%-6s' level; for d in $DINOS; do printf '%14s' "dino $d"; done; echo
for l in $LEVELS; do
    printf '%-6s' "$l"
    for d in $DINOS; do
        log="$OUT/L$l-D$d/log"
        won=$(grep -m1 "^Level $l won with " "$log" | sed -E 's/^Level [0-9]+ won with ([0-9.]+) s of.*/\1/' || true)
        lost=$(sed "/^Level $l won with /q" "$log" | grep -c "^Level $l lost: " || true)
        errors=$(grep -c "^Error in " "$log" || true)
        cell=${won:--}
        [ -n "$won" ] && [ "$lost" -gt 0 ] && cell="$cell ($((lost + 1)))"
        [ "$errors" -gt 0 ] && cell="$cell E$errors"
        printf '%14s' "$cell"
    done
    echo
done
echo "logs: $OUT"
