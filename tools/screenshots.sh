#!/usr/bin/env bash
# Retakes the README's screenshots (docs/*.png) under a virtual screen, each from a prepared data folder.
#   tools/screenshots.sh [DISPLAY_NUMBER] [NAME...]     (default display :99; default every shot)
# Needs Xvfb, python3 (tools/shot_data.py writes the player stores) and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."
num="${1:-99}"; shift || true
export DISPLAY=":$num"
if ! xdpyinfo >/dev/null 2>&1; then
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb 2>/dev/null || true' EXIT
  sleep 1
fi
dotnet build src/Desktop -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill $xvfb 2>/dev/null || true' EXIT

deck_mid="R3C3:D4,R3C2:A3,R3C4:A3,R2C3:D3,R2C2:D2,R2C4:D2,R1C3:D5,R3C1:A2,R3C5:A1"
deck_badges="R3C3:A2,R3C1:A2,R1C5:A2,R2C3:D2,R1C1:D2,R2C2:A3,R2C5:A1,R3C5:D5,R2C4:A7,R1C3:D9"
lessons="wait 90; fight; wait 1500; nothanks; wait 200"

# shot NAME SIZE FRAMES "STORE ARGS" "SCRIPT" [extra options...]
shot() {
  local name="$1" size="$2" frames="$3" store="$4" script="$5"; shift 5
  if [ "${#wanted[@]}" -gt 0 ] && [[ ! " ${wanted[*]} " == *" $name "* ]]; then return; fi
  local dir="$work/$name"
  mkdir -p "$dir"
  # shellcheck disable=SC2086
  [ -n "$store" ] && python3 tools/shot_data.py "$dir" $store
  dotnet run --no-build --project src/Desktop -- --screenshot "docs/$name.png" --size "$size" --frames "$frames" \
    --data-dir "$dir" --seed 3 ${script:+--script "$script"} "$@" >"$dir/out.txt" 2>&1 || { cat "$dir/out.txt"; return 1; }
  echo "docs/$name.png"
}
wanted=("$@")

# The main screen and the fight.
shot main 540x960 120 "stage=7 tutorial=4 gold=640 region=1 deck=$deck_mid" ""
shot badges 540x960 120 "stage=6 tutorial=4 unlockarcher=11 unlockdragon=11 region=1 deck=$deck_badges" ""
shot drag-partners 540x960 120 "stage=6 tutorial=4 unlockarcher=11 unlockdragon=11 region=1 deck=$deck_badges" "wait 60; hold R3C3 R2C1; wait 20"
shot phone-432 432x960 120 "stage=6 tutorial=4 unlockarcher=11 unlockdragon=11 region=1 deck=$deck_badges" "wait 60; hold R3C3 R2C1; wait 20"
shot fight 540x960 330 "stage=7 tutorial=4 gold=640 region=1 deck=$deck_mid" "wait 90; fight; wait 220"
# Lessons: the test fight, buying, placing, merging (a new player from the first launch).
merge="$lessons; buy archer; wait 40; close; wait 30; drag R3C3 R1C3; wait 30; fight; wait 1800; nothanks; wait 200; buy dragon; wait 40; close; wait 60"
shot tutorial 540x960 120 "" ""
shot tutorial-432 432x960 120 "" ""
shot tutorial-buy 540x960 2000 "" "$lessons"
shot tutorial-buy-432 432x960 2000 "" "$lessons"
shot tutorial-drag 540x960 2100 "" "$lessons; buy archer; wait 40; close; wait 50"
shot tutorial-drag-432 432x960 2100 "" "$lessons; buy archer; wait 40; close; wait 50"
shot tutorial-merge 540x960 4700 "" "$merge"
shot tutorial-merge-432 432x960 4700 "" "$merge"
shot gold-dragon 540x960 190 "stage=5 tutorial=3 fails=10 gold=40 deck=R3C3:D2,R3C2:A1" ""
shot gold-dragon-432 432x960 260 "stage=5 tutorial=3 fails=10 gold=40 deck=R3C3:D2,R3C2:A1" ""
# Announcements: a boss stage, a new region.
shot boss 540x960 110 "stage=10 tutorial=4 gold=800 region=1 deck=$deck_mid" ""
shot boss-432 432x960 110 "stage=10 tutorial=4 gold=800 region=1 deck=$deck_mid" ""
shot region 540x960 110 "stage=11 tutorial=4 gold=800 region=1 deck=$deck_mid" ""
shot region-432 432x960 110 "stage=11 tutorial=4 gold=800 region=1 deck=$deck_mid" ""
# The result, its roulette, the ad, and the notice when no video can be shown.
shot result-roulette 540x960 900 "stage=3 tutorial=4 gold=100 region=1 deck=$deck_mid" "wait 90; fight; wait 700"
shot house-ad 540x960 1000 "stage=3 tutorial=4 gold=100 region=1 deck=$deck_mid" "wait 90; fight; wait 700; roulette; wait 90" --ads fill=1,delay=0.5
shot no-video 540x960 835 "stage=3 tutorial=4 gold=100 region=1 deck=$deck_mid" "wait 90; fight; wait 700; roulette; wait 20" --ads fill=0
shot no-video-432 432x960 835 "stage=3 tutorial=4 gold=100 region=1 deck=$deck_mid" "wait 90; fight; wait 700; roulette; wait 20" --ads fill=0
# Windows and popups.
shot card-book 540x960 150 "stage=7 tutorial=4 gold=640 unlockarcher=5 unlockdragon=7 region=1 deck=$deck_mid" "wait 90; cardbook; wait 40"
shot settings 540x960 150 "stage=7 tutorial=4 gold=640 region=1 deck=$deck_mid" "wait 90; settings; wait 30"
shot reward-popup 432x960 150 "stage=7 tutorial=4 gold=640 region=1 ov28lastaccess=2026-01-01T00:00:00 deck=$deck_mid" ""
