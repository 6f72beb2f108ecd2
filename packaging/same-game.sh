#!/usr/bin/env bash
# One seed, one game, on every platform: plays the same seeds headless with the Linux program and with
# the Windows program under wine64, the bot and the person-like player, each run from level 0 in a
# data folder of its own, and compares the level lines they print. Ends with
# "same-game: N of M level lines differ" (exit 0 when none do, 1 when some do, 2 when it cannot run).
# Usage: bash packaging/same-game.sh [DIST [SEEDS [LEVELS]]]
#   DIST    the folder packaging/build.sh filled (default: dist/ of this checkout)
#   SEEDS   seeds 1 to SEEDS (default 10)
#   LEVELS  levels a run plays (default 12: the bot wins each, so every layout)
# RUNWAY_RUSH_WINEPREFIX reuses a wine prefix that is already set up (packaging/smoke.sh passes its own).
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dist="$(cd "${1:-$root/dist}" 2>/dev/null && pwd)" || { echo "same-game: no folder ${1:-$root/dist}; run packaging/build.sh first" >&2; exit 2; }
seeds="${2:-10}"
levels="${3:-12}"
[[ "$seeds" =~ ^[1-9][0-9]*$ && "$levels" =~ ^[1-9][0-9]*$ ]] || { echo "same-game: SEEDS and LEVELS are whole numbers from 1" >&2; exit 2; }
linux="$(ls "$dist"/runway-rush-*-linux-x64.tar.gz 2>/dev/null | head -n 1)"
windows="$(ls "$dist"/runway-rush-*-win-x64.zip 2>/dev/null | head -n 1)"
[ -n "$linux" ] && [ -n "$windows" ] || { echo "same-game: $dist holds no Linux and Windows archives; run packaging/build.sh" >&2; exit 2; }
wine="$(command -v wine64 || true)"
[ -n "$wine" ] || { [ -x /usr/lib/wine/wine64 ] && wine=/usr/lib/wine/wine64; }
[ -n "$wine" ] || { echo "same-game: wine64 is not installed" >&2; exit 2; }

tmp="$(mktemp -d "${TMPDIR:-/tmp}/runway rush same game.XXXXXX")"
prefix="${RUNWAY_RUSH_WINEPREFIX:-$tmp/wine}"
stop_wine() { env WINEPREFIX="$prefix" "$(dirname "$wine")/wineserver64" -k 2>/dev/null || env WINEPREFIX="$prefix" wineserver -k 2>/dev/null || true; }
cleanup() { stop_wine; rm -rf -- "$tmp"; }
trap cleanup EXIT

mkdir -p -- "$tmp/linux" "$tmp/windows" "$tmp/home"
tar -xzf "$linux" -C "$tmp/linux" && unzip -q "$windows" -d "$tmp/windows" || { echo "same-game: the archives do not unpack" >&2; exit 2; }
linux_dir="$(dirname "$(ls "$tmp"/linux/*/runway-rush)")"
windows_dir="$(dirname "$(ls "$tmp"/windows/*/runway-rush.exe)")"

# The level lines only, carriage returns gone; a run that fails leaves its exit code as the last line.
play_linux() {
  (cd "$linux_dir" && env -i HOME="$tmp/home" PATH=/usr/bin:/bin ./runway-rush "$@") | tr -d '\r' | grep '^level=' || true
}
play_windows() {
  (cd "$windows_dir" && env -i HOME="$tmp/home" PATH=/usr/bin:/bin WINEPREFIX="$prefix" WINEDEBUG=-all "$wine" ./runway-rush.exe "$@") | tr -d '\r' | grep '^level=' || true
}

run="$RANDOM$RANDOM"
total=0
differ=0
shown=0
for style in bot human; do
  extra=()
  [ "$style" = human ] && extra=(human)
  for seed in $(seq 1 "$seeds"); do
    args=(--headless --autoplay "${extra[@]}" --levels "$levels" --seed "$seed")
    a="$(play_linux "${args[@]}" --data-dir "$tmp/data/$style-$seed")"
    b="$(play_windows "${args[@]}" --data-dir "C:\\runway-rush-same-game-$run\\$style-$seed")"
    n="$(printf '%s\n' "$a" | grep -c '^level=')"
    [ "$n" -eq "$levels" ] || { echo "same-game: the Linux program printed $n of $levels level lines ($style, seed $seed)" >&2; exit 2; }
    total=$((total + levels))
    while IFS=$'\t' read -r left right; do
      [ "$left" = "$right" ] && continue
      differ=$((differ + 1))
      if [ "$shown" -lt 10 ]; then
        echo "differs ($style, seed $seed): linux   $left"
        echo "                          windows ${right:-(nothing)}"
        shown=$((shown + 1))
      fi
    done < <(paste <(printf '%s\n' "$a") <(printf '%s\n' "$b"))
  done
done
echo "same-game: $differ of $total level lines differ"
[ "$differ" -eq 0 ]
