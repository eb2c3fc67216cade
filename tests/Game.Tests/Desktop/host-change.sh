#!/usr/bin/env bash
# Three copies of the game under virtual screens meet in one room, and 26 s after the first one started what holds
# the room goes: MODE=quit (the host's tour quits), term (SIGTERM) or kill (kill -9, the default).
#   SERVERS=0 (default): the room is on the first copy's own server, and that copy goes; the other two put their
#     players back into a room of whichever of them hosts next. ORDER=abc (or any order of a, b, c) is the start order.
#   SERVERS=1: a dedicated server (src/Server) holds it and goes; RESTART=N starts it again on its port N seconds later.
#   SERVERS=2: two dedicated servers share a room directory on a private redis-server, the copies name both
#     (--set server=A,B), and the one holding the room goes.
# Each copy that stays takes a screenshot every quarter second from 24 s for SPAN seconds (change00...; SPAN is 10,
# or 16 + RESTART), then turns on the spot taking one every half second (after00..after11): every screenshot that
# faces another player should show it with its name over its head and its wings. At the end the script prints the
# darkest screenshot of each copy around the change and the seconds from the end of the host to when each copy saw
# another player again (from its log).
#   tests/Game.Tests/Desktop/host-change.sh [FOLDER] (default: a new temporary folder); PORT=N picks the first port.
# Build first: dotnet build Vessa.slnx -c Release
set -u
cd "$(dirname "$0")/../../.."
dll=$PWD/src/Game.Desktop/bin/Release/net10.0/Vessa.dll
server=$PWD/src/Server/bin/Release/net10.0/VessaServer
port=${PORT:-47931}
mode=${MODE:-kill}
order=${ORDER:-abc}
servers=${SERVERS:-0}
restart=${RESTART:-}
span=${SPAN:-$([[ -n $restart ]] && echo $((16 + restart)) || echo 10)}
root=${1:-$(mktemp -d -t vessa-host-change-XXXX)}
mkdir -p "$root"
host=""
[[ $servers == 0 ]] && host=${order:0:1}
[[ $servers == 0 || $mode != quit ]] || { echo "MODE=quit is for a copy that hosts (SERVERS=0)"; exit 2; }
shots=$((span * 4))
end=$((24 + span))

declare -A spids
start_server() { # index
  local p=$((port + $1))
  "$server" --no-web --port "$p" --app-id vessa --status-interval 0 ${redis:+--redis 127.0.0.1:$redis} \
    >> "$root/server$1.txt" 2>&1 &
  spids[$1]=$!
}
redis=""
setting=""
if [[ $servers == 2 ]]; then
  redis=$((port + 10))
  redis-server --port "$redis" --save '' --appendonly no --daemonize yes --pidfile "$root/redis.pid" > /dev/null
  start_server 0; start_server 1
  setting="--set server=127.0.0.1:$port,127.0.0.1:$((port + 1))"
elif [[ $servers == 1 ]]; then
  start_server 0
  setting="--set server=127.0.0.1:$port"
fi
sleep 1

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
    echo "23 screenshot before"
    if [[ $1 == "$host" ]]; then
      if [[ $mode == quit ]]; then echo "26 quit"; else echo "$((end + 8)) quit"; fi
    else
      echo "22 hold Down"; echo "22.6 unhold Down"
      for i in $(seq 0 $((shots - 1))); do awk -v i="$i" 'BEGIN { printf "%.2f screenshot change%02d\n", 24 + i * 0.25, i }'; done
      echo "$end hold Left"
      for i in $(seq 0 11); do awk -v i="$i" -v e="$end" 'BEGIN { printf "%.1f screenshot after%02d\n", e + 0.5 + i * 0.5, i }'; done
      echo "$((end + 6)).2 unhold Left"; echo "$((end + 7)) quit"
    fi
  } > "$d/world.tour"
}
# Each copy's clicks come later than those of the one started before it.
first=3
for id in $(echo "$order" | fold -w1); do
  case $id in
    a) copy a Anna 0.6 $first ;;
    b) copy b Boris 0.39 $first ;;
    c) copy c Clara 0.6 $first ;;
  esac
  first=$((first + 2))
done
declare -A pids
started=""
for id in $(echo "$order" | fold -w1); do
  d="$root/$id"
  [[ -z $started ]] && started=$(date +%s.%N)
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --set statsHost=http://127.0.0.1:9 --tour "$d/world.tour" \
    --screenshots "$d" --data-dir "$d" --hidden --seed $RANDOM --set worldKeys=1 $setting > "$d/out.txt" 2>&1 &
  pids[$id]=$!
  sleep 0.3
done
ended=""
if [[ $mode != quit ]]; then
  sleep "$(awk -v s="$started" -v n="$(date +%s.%N)" 'BEGIN { d = s + 26 - n; print (d > 0 ? d : 0) }')"
  if [[ $servers == 0 ]]; then
    # The game is xvfb-run's child: the signal goes to the game itself.
    victim=$(pgrep -P "${pids[$host]}" -f Vessa.dll | head -1)
    what="copy $host"
  else
    holder=0
    if [[ $servers == 2 ]] && grep -q "created" "$root/server1.txt"; then holder=1; fi
    victim=${spids[$holder]}
    what="server $holder (port $((port + holder)))"
  fi
  ended=$(date +%s.%N)
  if [[ $mode == term ]]; then kill -TERM "$victim"; else kill -KILL "$victim"; fi
  if [[ -n $restart ]]; then
    sleep "$restart"
    start_server "$holder"
    echo "$what started again $restart s after it ended"
  fi
else
  what="copy $host"
  # The host's tour quit at 26 s.
  ended=$(awk -v s="$started" 'BEGIN { printf "%.3f", s + 26 }')
fi
wait "${pids[@]}"
for i in "${!spids[@]}"; do kill "${spids[$i]}" 2> /dev/null; done
[[ -n $redis ]] && kill "$(cat "$root/redis.pid")"
echo "$what ($mode) ended at $(date -u -d "@$ended" +%H:%M:%S.%3N) UTC"
for id in $(echo "$order" | fold -w1); do
  [[ $id == "$host" ]] && continue
  d="$root/$id"
  # Between its loss and its first sight of the others again.
  if awk '/connection to the room was lost/ { on = 1 } on && /started one in this process/ { found = 1 } /in sight again/ { exit } END { exit !found }' "$d/vessa.log"; then echo "$id hosted the new room"; fi
  darkest=$(for f in "$d"/change*.png; do convert "$f" -colorspace Gray -format "%[fx:mean] $(basename "$f")\n" info:; done | sort -n | head -1)
  echo "$id darkest screenshot around the change: $darkest (mean brightness 0..1)"
  seen=$(grep -o "Other players in sight again .* (at [0-9:.]* UTC)" "$d/vessa.log" | tail -1 | sed 's/.*(at \([0-9:.]*\) UTC)/\1/')
  if [[ -n $seen ]]; then
    awk -v e="$ended" -v s="$(date -u -d "$(date -u -d "@$ended" +%F) $seen" +%s.%N)" -v id="$id" -v r="${restart:-}" \
      'BEGIN { printf "%s saw the others again %.2f s after the host ended%s\n", id, s - e, r == "" ? "" : sprintf(" (%.2f s after it started again)", s - e - r) }'
  else
    echo "$id never saw another player again"
  fi
done
echo "screenshots in $root/{a,b,c}"
