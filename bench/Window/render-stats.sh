#!/usr/bin/env bash
# The window's frame figures for a 15 v 15 fight at 540 x 960: ORVEL_RENDER_STATS's whole-frame median and p99 against
# 300 empty frames of the same window, with multisampling off and on, runs interleaved.
# Usage: bench/Window/render-stats.sh [RUNS]   (needs a display: DISPLAY=:NN)
set -euo pipefail
runs=${1:-3}
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release "$root/src/Desktop" >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/Orvel28.dll"
deck=$(python3 - <<'PY'
codes = ["A6", "D6", "A5", "D5"]
print(",".join(f"R{r}C{c}:{codes[(r * 5 + c) % 4]}" for r in range(1, 4) for c in range(1, 6)))
PY
)
for ((i = 0; i < runs; i++)); do
  for msaa in off on; do
    data="$work/data-$i-$msaa"
    python3 "$root/tools/shot_data.py" "$data" stage=25 tutorial=4 deck="$deck" >/dev/null
    echo "run $((i + 1)), MSAA $msaa:"
    ORVEL_RENDER_STATS=1 ORVEL_RENDER_STATS_ENEMIES=A6,D6,A5,D5 ORVEL_RENDER_STATS_SKIP=110 \
      dotnet "$game" --screenshot "$work/fight.png" --frames 700 --size 540x960 --data-dir "$data" --seed 3 \
      --msaa "$msaa" --script "wait 100; fight" 2>&1 | grep -E '^(render stats: (empty|whole)|frame p99)' | sed 's/^/  /'
  done
done
