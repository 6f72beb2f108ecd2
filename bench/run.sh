#!/usr/bin/env bash
# Every figure of bench/README.md in one go: the machine, the BenchmarkDotNet suites, whole levels
# with the bot, and the program's start-up. Run from anywhere: bash bench/run.sh [OUT]
set -euo pipefail
out="$(realpath -m "${1:-${TMPDIR:-/tmp}/runway-rush-bench.txt}")"
cd "$(dirname "$0")/.."
dotnet build -c Release src/Desktop >/dev/null
dotnet build -c Release bench >/dev/null
bench=bench/bin/Release/net10.0/RunwayRush.Bench.dll
{
  echo "## machine"
  date -u
  grep -m1 "model name" /proc/cpuinfo
  echo "cores: $(nproc)"
  free -h | sed -n 2p
  grep PRETTY_NAME /etc/os-release
  echo ".NET $(dotnet --version) (SDK), runtime $(dotnet --list-runtimes | grep NETCore | tail -1 | cut -d' ' -f2)"
  echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
  echo
  echo "## whole levels"
  dotnet "$bench" levels 8
  echo
  echo "## whole levels again, with the engine's time per frame stage"
  dotnet "$bench" levels 8 --profile | sed -n '/mean µs per frame stage/,$p'
  echo
  echo "## whole levels without recording them (the side by side)"
  dotnet "$bench" levels 8 --no-replays | tail -n 1
  echo
  echo "## replays: a level of each layout by the bot and the person-like player, their files and their playback"
  dotnet "$bench" replays --rounds 5
  echo
  echo "## what the renderer's reading of each frame allocates"
  dotnet "$bench" extract 4
  echo
  echo "## a fresh session's level changes: the reload frame and its first extraction"
  dotnet "$bench" levelchange 6
  echo
  echo "## start-up"
  dotnet "$bench" startup 5
  echo
  echo "## start-up of the unpacked download against dotnet run, to the first window frame"
  RUNWAY_RUSH_RIDS=linux-x64 bash packaging/build.sh >/dev/null
  pkg="$(mktemp -d)"
  tar -xzf "$(ls -t dist/runway-rush-*-linux-x64.tar.gz | head -n 1)" -C "$pkg"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$bench" startup-window "$(ls -d "$pkg"/runway-rush-*-linux-x64 | head -n 1)" 11
  rm -rf -- "$pkg"
  echo
  echo "## BenchmarkDotNet"
  bdn="$(mktemp)"
  (cd bench && dotnet bin/Release/net10.0/RunwayRush.Bench.dll --filter '*') > "$bdn"
  grep -m1 '^BenchmarkDotNet v' "$bdn"
  grep -m1 '^  DefaultJob' "$bdn"
  grep -E '^\| ' "$bdn" | grep -v -E '^\| Method|^\|--'
  rm -f "$bdn"
  echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
} | tee "$out"
