#!/usr/bin/env bash
# The pictures in docs/ (and the README's), taken by the game itself with --screenshot:
#   tools/screenshots.sh [OUT]        (OUT defaults to docs/)
# A Release build, saves made by the autoplay bot with fixed seeds, then each picture in a real window under
# xvfb-run (software OpenGL where there is no graphics card). Takes about two minutes.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build src/Shopfloor.Desktop -c Release -nologo -v quiet >/dev/null
game=(dotnet src/Shopfloor.Desktop/bin/Release/net10.0/Shopfloor.dll)
shot() { # NAME SIZE DATA-DIR SECONDS [more options]
  local name="$1" size="$2" data="$3" seconds="$4"; shift 4
  xvfb-run -a -s "-screen 0 2000x2000x24" "${game[@]}" --data-dir "$data" --size "$size" --seconds "$seconds" \
    --screenshot "$out/$name.png" "$@" >/dev/null
  echo "$out/$name.png"
}
# a new player's first look: the welcome card over the empty farm
shot fresh-farm 540x960 "$work/fresh" 4
# a busy later level, in a portrait and a wide window
"${game[@]}" --headless --autoplay --seconds 12000 --seed 3 --data-dir "$work/later" >/dev/null
shot later-level 540x960 "$work/later" 6 --seed 3
shot later-level-wide 1280x720 "$work/later" 6 --seed 3
# the sheep meadow after a few minutes of the bot's play
"${game[@]}" --headless --autoplay --seconds 1500 --seed 2 --data-dir "$work/meadow" >/dev/null
"${game[@]}" --headless --autoplay --scene level7Sheep --seconds 600 --seed 2 --data-dir "$work/meadow" >/dev/null
shot meadow 540x960 "$work/meadow" 5 --scene level7Sheep --seed 2
# a cleaning scene finished by the bot, on the later level's save (so the card shows what it pays)
shot car-wash 540x960 "$work/later" 12 --scene CarWash --autoplay --seed 1
