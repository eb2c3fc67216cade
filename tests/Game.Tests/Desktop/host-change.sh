#!/usr/bin/env bash
# Three copies of the game under virtual screens meet in one room of the first copy's own server; at 26 s that
# copy quits. The other two put their players back into a room of whichever of them hosts next, and from 32 s
# each turns on the spot, taking a screenshot every half second (after00..after11): every screenshot that
# faces the other player should show it with its name over its head and its wings.
#   tests/Game.Tests/Desktop/host-change.sh [FOLDER] (default: a new temporary folder); PORT=N picks the port.
# Build first: dotnet build src/Game.Desktop -c Release
set -u
cd "$(dirname "$0")/../../.."
dll=$PWD/src/Game.Desktop/bin/Release/net10.0/Vessa.dll
port=${PORT:-47931}
root=${1:-$(mktemp -d -t vessa-host-change-XXXX)}
mkdir -p "$root"

copy() { # id name gender-x first-click-second
  local d="$root/$1" t=$4
  mkdir -p "$d"
  cat > "$d/settings.json" <<JSON
{ "PlexonServerPort": { "type": "int", "value": $port }, "playerName": { "type": "string", "value": "$2" } }
JSON
  {
    echo "$t click $3 0.42"
    echo "$((t + 6)) click 0.5 0.87"
    echo "$((t + 8)) click 0.5 0.87"
    echo "24 screenshot before"
    if [[ $1 == a ]]; then
      echo "26 quit"
    else
      echo "26 hold Down"; echo "26.6 unhold Down"; echo "32 hold Left"
      for i in $(seq 0 11); do awk -v i="$i" 'BEGIN { printf "%.1f screenshot after%02d\n", 32.5 + i * 0.5, i }'; done
      echo "38.2 unhold Left"; echo "39 quit"
    fi
  } > "$d/world.tour"
}
copy a Anna 0.6 3
copy b Boris 0.39 6
copy c Clara 0.6 8
for id in a b c; do
  d="$root/$id"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --set statsHost=http://127.0.0.1:9 --tour "$d/world.tour" \
    --screenshots "$d" --data-dir "$d" --hidden --seed $RANDOM --set worldKeys=1 > "$d/out.txt" 2>&1 &
  sleep 0.3
done
wait
for id in b c; do
  if grep -q "started one in this process" <(grep -v "^\[ *[0-9]\.\|^\[ *1[0-9]\." "$root/$id/vessa.log"); then echo "$id hosted the new room"; fi
done
echo "screenshots in $root/{a,b,c}"
