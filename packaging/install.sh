#!/usr/bin/env bash
# Installs Runway Rush for the current user from the unpacked Linux download this script sits in:
# the game goes to ~/.local/opt/runway-rush, its menu entry to ~/.local/share/applications and its
# icons to ~/.local/share/icons/hicolor. "install.sh --uninstall" takes those away again and leaves
# the player's data folder (progress, settings, log) alone.
# Started as "sh install.sh", it goes on in bash.
if [ -z "${BASH_VERSION:-}" ]; then exec bash "$0" "$@"; fi
set -euo pipefail

usage() {
  echo "usage: install.sh [--uninstall]"
  echo "  Installs Runway Rush for you (no root needed), or with --uninstall removes it; your progress stays."
}

die() { echo "install.sh: $*" >&2; exit 1; }

mode=install
case "${1:-}" in
  "") ;;
  --uninstall) mode=uninstall ;;
  -h|--help) usage; exit 0 ;;
  *) usage >&2; exit 2 ;;
esac
[ "$#" -le 1 ] || { usage >&2; exit 2; }

[ -n "${HOME:-}" ] && [ "${HOME#/}" != "$HOME" ] || die "HOME is not set to an absolute folder"
# The base directory rules ignore a relative XDG_DATA_HOME.
data_home="${XDG_DATA_HOME:-}"
[ -n "$data_home" ] && [ "${data_home#/}" != "$data_home" ] || data_home="$HOME/.local/share"

app_dir="$HOME/.local/opt/runway-rush"
entry="$data_home/applications/runway-rush.desktop"
icons="$data_home/icons/hicolor"
data_dir="$data_home/runway-rush"

refresh_caches() {
  # Desktops notice new entries and icons by themselves; these only speed it up where present.
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data_home/applications" 2>/dev/null || true; fi
  if [ -f "$icons/index.theme" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
  touch "$icons" 2>/dev/null || true
}

if [ "$mode" = uninstall ]; then
  removed=0
  if [ -d "$app_dir" ]; then rm -rf -- "$app_dir"; removed=1; fi
  if [ -f "$entry" ]; then rm -f -- "$entry"; removed=1; fi
  for icon in "$icons"/*/apps/runway-rush.png; do
    [ -f "$icon" ] || continue
    rm -f -- "$icon"
    removed=1
  done
  refresh_caches
  if [ "$removed" = 1 ]; then echo "Runway Rush is uninstalled."; else echo "Runway Rush was not installed."; fi
  [ -d "$data_dir" ] && echo "Your progress and settings are kept in $data_dir (delete that folder to forget them)."
  exit 0
fi

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd -P)"
[ -x "$here/runway-rush" ] && [ -f "$here/runway-rush.desktop" ] || die "run this from the unpacked Runway Rush folder (runway-rush and runway-rush.desktop are not beside it)"

mkdir -p -- "$HOME/.local/opt"
if [ "$here" != "$(cd "$app_dir" 2>/dev/null && pwd -P || true)" ]; then
  # Copy beside the old version first, then swap, so a failed copy leaves the old one working.
  staging="$app_dir.new.$$"
  rm -rf -- "$staging"
  trap 'rm -rf -- "$staging"' EXIT
  cp -R -- "$here" "$staging"
  if [ -e "$app_dir" ]; then
    rm -rf -- "$app_dir.old"
    mv -- "$app_dir" "$app_dir.old"
  fi
  mv -- "$staging" "$app_dir"
  rm -rf -- "$app_dir.old"
  trap - EXIT
fi

# Exec takes a quoted path ("\", "$", "`" and '"' escaped, then every "\" doubled for the file's
# own escaping, "%" as "%%"); TryExec takes the plain path with "\" doubled.
exec_path="$app_dir/runway-rush"
quoted="$(printf '%s' "$exec_path" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
plain="$(printf '%s' "$exec_path" | sed -e 's/\\/\\\\/g')"
mkdir -p -- "$data_home/applications"
tmp_entry="$entry.tmp.$$"
{
  while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
      Exec=*) printf 'Exec="%s"\n' "$quoted"; printf 'TryExec=%s\n' "$plain" ;;
      TryExec=*) ;;
      *) printf '%s\n' "$line" ;;
    esac
  done < "$app_dir/runway-rush.desktop"
} > "$tmp_entry"
mv -- "$tmp_entry" "$entry"

count=0
for icon in "$app_dir"/icons/hicolor/*/apps/runway-rush.png; do
  [ -f "$icon" ] || continue
  size="$(basename -- "$(dirname -- "$(dirname -- "$icon")")")"
  mkdir -p -- "$icons/$size/apps"
  cp -- "$icon" "$icons/$size/apps/runway-rush.png"
  count=$((count + 1))
done
refresh_caches

echo "Runway Rush is installed in $app_dir, with a menu entry and $count icon sizes."
echo "Start it from your desktop's menu, or run: \"$exec_path\""
echo "Your progress is kept in $data_dir. To remove the game: \"$app_dir/install.sh\" --uninstall"
