#!/usr/bin/env bash
# Tries the downloads that packaging/build.sh made as a player would, on a machine without the SDK:
# the checksums, the unpacked Linux program with a bare environment (its version, one headless
# level, a window screenshot under Xvfb), install.sh and --uninstall in a throwaway home folder,
# the macOS bundle as unpacked, and the Windows program's headless level, its data folder with hard
# links in it, a few seeds played as the Linux program plays them (packaging/same-game.sh), a window
# screenshot and the Linux program's replays played frame by frame under wine64 when it is installed.
# Ends with "smoke: N passed, N failed".
# Usage: bash packaging/smoke.sh [DIST]     (default: dist/ of this checkout)
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dist="$(cd "${1:-$root/dist}" 2>/dev/null && pwd)" || { echo "smoke: no folder ${1:-$root/dist}; run packaging/build.sh first" >&2; exit 2; }
[ -f "$dist/SHA256SUMS" ] || { echo "smoke: $dist/SHA256SUMS is missing; run packaging/build.sh first" >&2; exit 2; }
linux="$(grep -o 'runway-rush-[^ ]*-linux-x64\.tar\.gz$' "$dist/SHA256SUMS" | head -n 1)"
[ -n "$linux" ] || { echo "smoke: no Linux archive in $dist/SHA256SUMS" >&2; exit 2; }
version="${linux#runway-rush-}"
version="${version%-linux-x64.tar.gz}"
windows="runway-rush-$version-win-x64.zip"
macos="runway-rush-$version-osx-arm64.tar.gz"

# A space in every path on purpose: the scripts and the program must quote them.
tmp="$(mktemp -d "${TMPDIR:-/tmp}/runway rush smoke.XXXXXX")"
wine=""
cleanup() {
  if [ -n "$wine" ] && [ -d "$tmp/wine" ]; then
    env WINEPREFIX="$tmp/wine" "$(dirname "$wine")/wineserver64" -k 2>/dev/null || env WINEPREFIX="$tmp/wine" wineserver -k 2>/dev/null || true
  fi
  rm -rf -- "$tmp"
}
trap cleanup EXIT
home="$tmp/player home"
mkdir -p -- "$home"
log="$tmp/check.log"
passed=0
failed=0

check() {
  local name="$1"
  shift
  if "$@" > "$log" 2>&1; then
    echo "ok    $name"
    passed=$((passed + 1))
  else
    echo "FAIL  $name"
    tail -n 20 "$log" | sed 's/^/      /'
    failed=$((failed + 1))
  fi
}

# No SDK, no dotnet on the PATH, nothing of this shell's environment.
bare() { env -i HOME="$home" PATH=/usr/bin:/bin "$@"; }
program="$tmp/unpacked/runway-rush-$version-linux-x64/runway-rush"
data="$home/.local/share/runway-rush"
level_line='^level=0 layout=Level_[0-9]+_Update likes=[0-9]+ rank=[1-6] victory=(true|false)$'

checksums() { (cd "$dist" && sha256sum -c --quiet SHA256SUMS); }

unpack_linux() {
  mkdir -p -- "$tmp/unpacked"
  tar -xzf "$dist/$linux" -C "$tmp/unpacked"
  [ -x "$program" ]
}

version_matches() {
  local got
  got="$(bare "$program" --version)"
  [ "$got" = "$version" ] || { echo "--version printed '$got', the package is $version"; return 1; }
}

headless_level() {
  local out
  out="$(bare "$program" --headless --autoplay --seed 1)" || return 1
  echo "$out"
  [[ "$out" =~ $level_line ]] || { echo "not a level line"; return 1; }
  # The default data folder, as a player's first launch makes it.
  [ -f "$data/prefs.json" ] || { echo "no prefs.json in $data"; return 1; }
}

# Runs a window program under its own Xvfb. Display numbers are searched from a random start, away
# from the ones other jobs on the machine take.
in_xvfb() {
  xvfb-run -a -n "$((200 + RANDOM % 600))" -s "-screen 0 1280x1024x24" "$@"
}

screenshot() {
  local shot="$tmp/shot one.png"
  bare bash -c "$(declare -f in_xvfb); tmp=\"\$1\"; shift; in_xvfb \"\$@\"" _ "$tmp" "$program" --seed 1 --screenshot "$shot" --screenshot-after 2 || return 1
  [ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || { echo "not a PNG"; return 1; }
  [ "$(stat -c %s "$shot")" -gt 20000 ] || { echo "the picture is suspiciously small"; return 1; }
  # The package's own fonts, not whatever the system has.
  grep -q "UI font: .*runway-rush-$version-linux-x64/fonts/DejaVuSans.ttf" "$data/game.log" || { grep "font" "$data/game.log"; return 1; }
}

install_uninstall() {
  local opt="$home/.local/opt/runway-rush" entry="$home/.local/share/applications/runway-rush.desktop"
  bare "$tmp/unpacked/runway-rush-$version-linux-x64/install.sh" || return 1
  [ -x "$opt/runway-rush" ] || { echo "the program is not in $opt"; return 1; }
  grep -qxF "Exec=\"$opt/runway-rush\"" "$entry" || { echo "the entry does not start $opt/runway-rush:"; cat "$entry"; return 1; }
  if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$entry" || return 1; fi
  for s in 16 32 48 64 128 256 512; do
    [ -f "$home/.local/share/icons/hicolor/${s}x${s}/apps/runway-rush.png" ] || { echo "no ${s}px icon"; return 1; }
  done
  [ "$(bare "$opt/runway-rush" --version)" = "$version" ] || return 1
  # Installing again over the installed copy works too.
  bare "$tmp/unpacked/runway-rush-$version-linux-x64/install.sh" || return 1
  bare "$opt/install.sh" --uninstall || return 1
  [ ! -e "$opt" ] && [ ! -e "$entry" ] || { echo "uninstall left the program or its entry"; return 1; }
  ! ls "$home/.local/share/icons/hicolor/"*/apps/runway-rush.png 2>/dev/null || { echo "uninstall left icons"; return 1; }
  [ -f "$data/prefs.json" ] || { echo "uninstall took the player's data folder"; return 1; }
}

macos_bundle() {
  local app="$tmp/mac/runway-rush-$version-osx-arm64/Runway Rush.app"
  mkdir -p -- "$tmp/mac"
  tar -xzf "$dist/$macos" -C "$tmp/mac" || return 1
  [ -x "$app/Contents/MacOS/runway-rush" ] || { echo "Contents/MacOS/runway-rush is missing or not executable"; return 1; }
  grep -q "<string>runway-rush</string>" "$app/Contents/Info.plist" || return 1
  [ "$(head -c 4 "$app/Contents/Resources/runway-rush.icns")" = icns ] || return 1
  [ -f "$app/Contents/MacOS/libraylib.dylib" ] && [ -f "$app/Contents/Resources/fonts/DejaVuSans.ttf" ]
}

wine_level() {
  local out
  mkdir -p -- "$tmp/win"
  unzip -q "$dist/$windows" -d "$tmp/win" || return 1
  cd "$tmp/win/runway-rush-$version-win-x64" || return 1
  out="$(env -i HOME="$home" PATH=/usr/bin:/bin WINEPREFIX="$tmp/wine" WINEDEBUG=-all "$wine" ./runway-rush.exe --headless --autoplay --seed 1 | tr -d '\r')" || return 1
  cd "$root" || return 1
  echo "$out"
  # The prefix's server and desktop outlive the program a while, without a display; the window
  # check needs its own.
  env WINEPREFIX="$tmp/wine" "$(dirname "$wine")/wineserver64" -k 2>/dev/null || env WINEPREFIX="$tmp/wine" wineserver -k 2>/dev/null || true
  [[ "$out" =~ $level_line ]]
}

# Windows has hard links too: a data folder whose game.lock and game.log are other names of an outside
# file must leave that file as it was.
wine_hard_links() {
  local data="$tmp/win-data" outside="$tmp/outside.txt"
  mkdir -p -- "$data"
  echo precious > "$outside"
  ln -- "$outside" "$data/game.lock" && ln -- "$outside" "$data/game.log" || return 1
  cd "$tmp/win/runway-rush-$version-win-x64" || return 1
  env -i HOME="$home" PATH=/usr/bin:/bin WINEPREFIX="$tmp/wine" WINEDEBUG=-all "$wine" ./runway-rush.exe --headless --autoplay --seed 1 \
    --data-dir "Z:$(echo "$data" | tr / '\\')" || return 1
  cd "$root" || return 1
  env WINEPREFIX="$tmp/wine" "$(dirname "$wine")/wineserver64" -k 2>/dev/null || env WINEPREFIX="$tmp/wine" wineserver -k 2>/dev/null || true
  [ "$(cat "$outside")" = precious ] && grep -q "State changed to Finish" "$data/game.log"
}

# One seed, one game: a few levels of two seeds, by the bot and by the person-like player, as on Linux.
wine_same_game() { RUNWAY_RUSH_WINEPREFIX="$tmp/wine" bash "$root/packaging/same-game.sh" "$dist" 2 3; }

# A few levels recorded by the Linux program (the bot on the first four layouts, the person-like player
# on the next two), then checked frame by frame by the Windows program in one launch: every world hash
# must match, and every level line too.
linux_replays() {
  local made="$tmp/replays made"
  bare "$program" --headless --autoplay --levels 4 --seed 11 --data-dir "$made" > "$tmp/linux-lines.txt" || return 1
  bare "$program" --headless --autoplay human --levels 2 --seed 12 --data-dir "$made" >> "$tmp/linux-lines.txt" || return 1
  mkdir -p -- "$tmp/replays"
  cp -- "$made/replays/"0*.replay "$tmp/replays/" || return 1
  [ "$(ls "$tmp/replays" | wc -l)" -eq 6 ] || { ls "$tmp/replays"; return 1; }
}

wine_replays() {
  local out
  cd "$tmp/win/runway-rush-$version-win-x64" || return 1
  out="$(env -i HOME="$home" PATH=/usr/bin:/bin WINEPREFIX="$tmp/wine" WINEDEBUG=-all "$wine" ./runway-rush.exe --headless \
    --replay "Z:$(echo "$tmp/replays" | tr / '\\')" | tr -d '\r')"
  local code=$?
  cd "$root" || return 1
  env WINEPREFIX="$tmp/wine" "$(dirname "$wine")/wineserver64" -k 2>/dev/null || env WINEPREFIX="$tmp/wine" wineserver -k 2>/dev/null || true
  echo "$out"
  [ "$code" -eq 0 ] || { echo "exit code $code"; return 1; }
  [ "$(grep -c '^replay ok frames=' <<< "$out")" -eq 6 ] || return 1
  # The same levels, to the likes, as the Linux program played them.
  diff <(grep '^level=' "$tmp/linux-lines.txt") <(grep '^level=' <<< "$out")
}

wine_screenshot() {
  local shot="$tmp/wine/drive_c/shot.png"
  cd "$tmp/win/runway-rush-$version-win-x64" || return 1
  env -i HOME="$home" PATH=/usr/bin:/bin WINEPREFIX="$tmp/wine" WINEDEBUG=-all \
    bash -c "$(declare -f in_xvfb); tmp=\"\$1\"; shift; in_xvfb \"\$@\"" _ "$tmp" "$wine" ./runway-rush.exe --seed 1 --screenshot 'C:\shot.png' --screenshot-after 2 || return 1
  cd "$root" || return 1
  [ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] && [ "$(stat -c %s "$shot")" -gt 20000 ]
}

check "the checksums match" checksums
check "the Linux archive unpacks" unpack_linux
check "--version prints $version" version_matches
check "a headless level with no SDK on the PATH" headless_level
check "a window screenshot under Xvfb with no SDK on the PATH" screenshot
check "install.sh and --uninstall in a throwaway home" install_uninstall
check "the Linux program records its levels' replays" linux_replays
if [ -f "$dist/$macos" ]; then check "the macOS bundle unpacks whole" macos_bundle; fi
wine="$(command -v wine64 || true)"
[ -n "$wine" ] || { [ -x /usr/lib/wine/wine64 ] && wine=/usr/lib/wine/wine64; }
if [ -f "$dist/$windows" ] && [ -n "$wine" ]; then
  check "the Windows program plays a headless level under wine64" wine_level
  check "the Windows program writes through no hard link in its data folder" wine_hard_links
  check "the Windows program plays a seed as the Linux one does" wine_same_game
  check "the Windows program takes a window screenshot under wine64 and Xvfb" wine_screenshot
  check "the Windows program plays the Linux program's replays with every hash matching" wine_replays
elif [ -f "$dist/$windows" ]; then
  echo "skip  the Windows program under wine64 (wine64 is not installed)"
fi

echo "smoke: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
