#!/bin/bash
# Time from the process's start to its first window frame: the game against the empty scene
# (--baseline), run the way the README runs the game (dotnet run, here without the build step so
# only the program itself is timed), three interleaved pairs, their medians and the ratio.
#
# usage: tools/startup-ratio.sh [CONFIG] [ENV=VAL ...]
#   CONFIG   Debug (what `dotnet run --project src/Isledig.Desktop` builds, the default) or Release
#   SAVE=DIR copy this data folder fresh for each game run (default: a new game)
#   SIZE=WxH window size (default 1280x720)
#   COLD=1   remove the runs' start-up JIT profiles before each run, as on the first run after a
#            build (the build's training profile stays); COLD=untrained removes that one too
# Build first (dotnet build [-c Release] src/Isledig.Desktop). Holds /tmp/measure.lock while it
# runs, so measurements on a shared machine do not overlap.
set -euo pipefail
cd "$(dirname "$0")/.."
config=Debug
if [[ $# -gt 0 && $1 != *=* ]]; then config=$1; shift; fi
size=${SIZE:-1280x720}
exec 9>/tmp/measure.lock
flock 9
tmp=$(mktemp -d)
bin=src/Isledig.Desktop/bin/$config/net10.0
# The untrained runs put the build's training profile back when they are done.
if [[ ${COLD:-} == untrained && -f $bin/start.jitprofile ]]; then cp "$bin/start.jitprofile" "$tmp/start.jitprofile"; fi
trap '[[ -f $tmp/start.jitprofile ]] && cp "$tmp/start.jitprofile" "$bin/"; rm -rf "$tmp"' EXIT

envs=("$@")
first_frame() {
  if [[ -n ${COLD:-} ]]; then rm -f "$bin"/{window,baseline,headless}.jitprofile; fi
  if [[ ${COLD:-} == untrained ]]; then rm -f "$bin"/start.jitprofile; fi
  env "${envs[@]}" xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet run --no-build -c "$config" --project src/Isledig.Desktop -- --window "$size" --stats --frames 30 "$@" \
    2>&1 | sed -nE 's/^first frame shown ([0-9]+) ms.*/\1/p'
}

game=() base=()
for i in 1 2 3; do
  rm -rf "$tmp/g" "$tmp/b"
  if [[ -n ${SAVE:-} ]]; then cp -r "$SAVE" "$tmp/g"; else mkdir "$tmp/g"; fi
  mkdir "$tmp/b"
  g=$(first_frame --data-dir "$tmp/g")
  b=$(first_frame --data-dir "$tmp/b" --baseline)
  echo "run $i: game $g ms, empty $b ms"
  game+=("$g") base+=("$b")
done
median() { printf '%s\n' "$@" | sort -n | sed -n 2p; }
gm=$(median "${game[@]}") bm=$(median "${base[@]}")
python3 -c "print('first frame: game %d ms, empty %d ms (medians of 3), ratio %.2f' % ($gm, $bm, $gm / $bm))"
