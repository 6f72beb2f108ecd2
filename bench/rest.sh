#!/usr/bin/env bash
# CPU of the window while it plays, while the pause overlay is open and while another window has the
# focus, under Xvfb (software OpenGL). Each build given is measured in turn, RUNS times, so the
# builds meet the same load. Needs xvfb-run, xdotool and xmessage.
#   bash bench/rest.sh [RUNS] [DLL...]      (default: 5 runs of this checkout's Release build)
# Prints one line per run and phase: cores = CPU seconds per second of wall time (1.0 = one core busy).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
shift || true
dlls=("$@")
if [ ${#dlls[@]} -eq 0 ]; then
  dotnet build -c Release src/Desktop >/dev/null
  dlls=("$PWD/src/Desktop/bin/Release/net10.0/RunwayRush.Desktop.dll")
fi
seconds=${REST_SECONDS:-8}

# One launch under its own virtual display: prints "playing|paused|away", each "game Xvfb" in cores.
phases() {
  local dll=$1 dir=$2 seconds=$3
  ticks() { awk '{print $14+$15}' "/proc/$1/stat"; }
  local hz; hz=$(getconf CLK_TCK)
  both() { # CPU of the game and of the X server over the same seconds
    local g0 x0 g1 x1
    g0=$(ticks "$game"); x0=$(ticks "$xvfb"); sleep "$seconds"; g1=$(ticks "$game"); x1=$(ticks "$xvfb")
    awk -v g=$((g1 - g0)) -v x=$((x1 - x0)) -v hz="$hz" -v s="$seconds" 'BEGIN { printf "%.2f %.2f", g / hz / s, x / hz / s }'
  }
  xvfb=$(ps -eo pid,args | awk -v d="$DISPLAY" '$2 ~ /Xvfb$/ && $3 == d { print $1 }' | head -1)
  dotnet "$dll" --autoplay --seed 1 --size 540x960 --data-dir "$dir" >/dev/null 2>&1 &
  game=$!
  for _ in $(seq 1 600); do grep -q "State changed to GameRun" "$dir/game.log" 2>/dev/null && break; sleep 0.1; done
  local id; id=$(xdotool search --name "Runway Rush" | head -1)
  xdotool windowfocus "$id"; sleep 1
  local playing paused away other
  playing=$(both)
  xdotool key Escape; sleep 1.5
  paused=$(both)
  xmessage -geometry +600+10 "another window" & other=$!
  sleep 1
  xdotool windowfocus "$(xdotool search --name xmessage | head -1)"; sleep 1.5
  away=$(both)
  kill "$other" "$game" 2>/dev/null; wait "$game" 2>/dev/null || true
  echo "$playing|$paused|$away"
}

one() {
  local dir; dir=$(mktemp -d)
  xvfb-run -a -s "-screen 0 800x1000x24" bash -c "$(declare -f phases); phases '$1' '$dir' '$seconds'"
  rm -rf "$dir"
}

echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%-4s %-70s %-22s %-22s %-22s\n' run build "playing (game, Xvfb)" "paused" "another window focused"
for r in $(seq 1 "$runs"); do
  for dll in "${dlls[@]}"; do
    IFS='|' read -r playing paused away <<< "$(one "$dll")"
    printf '%-4s %-70s %-22s %-22s %-22s\n' "$r" "$dll" "$playing" "$paused" "$away"
  done
done
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
