#!/usr/bin/env bash
# Kills the game with SIGKILL at random moments while it plays itself, and after each kill starts
# it again just long enough to read its state back. Fails if a saved count ever goes backwards
# (sites, upgrades, the mine's filled cells, the tetrominoes the domes made), or a temporary or
# damaged file is left behind. Usage: tools/kill-soak.sh [ROUNDS] [DATA_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-200}
data=${2:-$(mktemp -d /tmp/isledig-kill-XXXXXX)}
dotnet build src/Isledig.Desktop -c Release -v q -nologo >/dev/null
dll=src/Isledig.Desktop/bin/Release/net10.0/Isledig.dll
previous=""
for i in $(seq 1 "$rounds"); do
    dotnet "$dll" --headless --autoplay --data-dir "$data" >/dev/null 2>&1 &
    pid=$!
    sleep "$(python3 -c 'import random; print(round(random.uniform(0.05, 2.5), 2))')"
    kill -9 "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    summary=$(dotnet "$dll" --headless --frames 1 --data-dir "$data" | tail -n 1)
    leftovers=$(find "$data" -maxdepth 1 \( -name '*.tmp' -o -name '*.corrupt' \) -printf '%f ')
    if [ -n "$leftovers" ]; then echo "round $i: left behind: $leftovers"; exit 1; fi
    python3 - "$previous" "$summary" "$i" <<'PY'
import json, sys
prev, cur, round_ = sys.argv[1], json.loads(sys.argv[2]), sys.argv[3]
def counts(s):
    c = {f"site {x['id']}": x["placed"] for x in s["starters"]}
    c.update({f"upgrades {x['id']}": x["upgrades"] for x in s["factories"]})
    # A dome's count falls when its tetrominoes go into the mine's wall, four cells each: what the
    # domes hold and what the wall took together never fall, nor the cells filled.
    mine = s.get("mine") or {}
    filled = mine.get("filled") or 0
    c["mine cells filled"] = filled
    c["tetrominoes made"] = sum(x["count"] for x in s["domes"]) + filled // 4
    return c
now = counts(cur)
previous = json.loads(prev) if prev else None
# The player's level counts the islands reached (the island's id wraps after the last one).
if previous and previous.get("playerLevel") > cur.get("playerLevel"):
    print(f"round {round_}: went back to level {cur.get('playerLevel')} from {previous.get('playerLevel')}")
    sys.exit(1)
# A new island starts its own sites, factories and wall: counts are compared within one island.
if previous and previous.get("playerLevel") == cur.get("playerLevel"):
    before = counts(previous)
    back = {k: (before[k], now.get(k, 0)) for k in before if now.get(k, 0) < before[k]}
    if back:
        print(f"round {round_}: went backwards: {back}")
        sys.exit(1)
print(f"round {round_}: " + ", ".join(f"{k} {v}" for k, v in sorted(now.items())))
PY
    previous=$summary
done
echo "$rounds kills: no saved count went backwards, nothing left behind ($data)"
