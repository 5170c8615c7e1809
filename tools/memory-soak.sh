#!/usr/bin/env bash
# Plays one game hour (216000 frames at 1/60 s) headless as fast as it goes, letting the game play
# itself from a fresh data folder, and prints the memory line of --stats: resident memory once the
# first game minute is over, at the end, and at its highest. Usage: tools/memory-soak.sh [RUNS]
#
# A fast run packs that first minute into well under a second, while the runtime compiles the
# optimised code of what runs often a while after it first runs: at the end of the first minute
# the run waits until that compiling is done, as a minute of real play gives it time to.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
dotnet build src/Isledig.Desktop -c Release -v q -nologo >/dev/null
dll=src/Isledig.Desktop/bin/Release/net10.0/Isledig.dll
for i in $(seq 1 "$runs"); do
    data=$(mktemp -d /tmp/isledig-memory-XXXXXX)
    dotnet "$dll" --headless --autoplay --stats --frames 216000 --data-dir "$data" 2>/dev/null | grep '^memory'
    rm -rf "$data"
done
