#!/usr/bin/env bash
# Plays one game hour (216000 frames at 1/60 s) headless as fast as it goes, letting the game play
# itself from a fresh data folder, and prints the memory line of --stats: resident memory once the
# first game minute is over, at the end, and at its highest. Usage: tools/memory-soak.sh [RUNS]
#
# A fast run packs that first minute into well under a second, while the runtime waits 100 ms of
# wall time after a method's first calls before compiling its optimised version. Left alone, that
# compiling (code the first minute of real play has long finished) would land after the reading
# the run is measured from; DOTNET_TC_CallCountingDelayMs=0 lets it happen as it would in play.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
dotnet build src/Isledig.Desktop -c Release -v q -nologo >/dev/null
dll=src/Isledig.Desktop/bin/Release/net10.0/Isledig.dll
for i in $(seq 1 "$runs"); do
    data=$(mktemp -d /tmp/isledig-memory-XXXXXX)
    DOTNET_TC_CallCountingDelayMs=0 dotnet "$dll" --headless --autoplay --stats --frames 216000 --data-dir "$data" 2>/dev/null | grep '^memory'
    rm -rf "$data"
done
