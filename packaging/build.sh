#!/usr/bin/env bash
# Builds the players' downloads from this checkout into dist/:
#   runway-rush-VERSION-linux-x64.tar.gz   the program folder, desktop entry, icons, install.sh
#   runway-rush-VERSION-win-x64.zip        the program folder with runway-rush.exe
#   runway-rush-VERSION-osx-arm64.tar.gz   "Runway Rush.app" (icon and Info.plist) beside the texts
#   SHA256SUMS
# Each is a self-contained, trimmed, ReadyToRun publish of src/Desktop with its native library,
# a player's README, the licence texts of what it bundles and the DejaVu fonts.
#
# Usage: bash packaging/build.sh [VERSION]     VERSION defaults to the one in src/Desktop/Desktop.csproj
# RUNWAY_RUSH_RIDS="linux-x64" builds fewer platforms (linux-x64, win-x64, osx-arm64).
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
die() { echo "build.sh: $*" >&2; exit 1; }

project_version="$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' src/Desktop/Desktop.csproj | head -n 1)"
version="${1:-$project_version}"
# It names files and goes to MSBuild, so only the usual version characters.
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.-]+)?$ ]] || die "VERSION must look like 1.2.3 or 1.2.3-beta.1 (got '$version')"
[ "$#" -le 1 ] || die "usage: bash packaging/build.sh [VERSION]"

# The .NET runtime the packages carry, and the packs that build them (the app host, ReadyToRun's
# compiler, the trimmer), pinned so that any .NET 10 SDK builds the same thing.
runtime_version="10.0.12"
read -r -a rids <<< "${RUNWAY_RUSH_RIDS:-linux-x64 win-x64 osx-arm64}"
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) die "unknown platform '$rid' (linux-x64, win-x64, osx-arm64)" ;; esac
done

for tool in dotnet tar gzip zip sha256sum file; do
  command -v "$tool" >/dev/null 2>&1 || die "'$tool' is needed (on Debian: apt-get install $tool)"
done
font_dir="${RUNWAY_RUSH_FONT_DIR:-/usr/share/fonts/truetype/dejavu}"
for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
  [ -f "$font_dir/$f" ] || die "the DejaVu fonts are needed in $font_dir (on Debian: apt-get install fonts-dejavu-core)"
done

dist="$root/dist"
work="$root/obj/packaging"
rm -rf -- "$work"
mkdir -p -- "$work/stage" "$dist"
# Archive entries get the last commit's time, so a build of one commit gives the same archives.
SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
export SOURCE_DATE_EPOCH
# Our assemblies and their PDBs name the sources as /_/... rather than this folder, so two clones of one
# commit build the same bytes wherever they lie (and the trimmer keeps those paths as they are).
export ContinuousIntegrationBuild=true
packages="$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: //p')"
[ -d "$packages" ] || die "cannot find the NuGet package folder"

step() { echo "== $*"; }

step "icons"
dotnet build -c Release -v quiet -nologo packaging/tool >/dev/null || die "the icon tool did not build"
dotnet packaging/tool/bin/Release/net10.0/RunwayRush.PackageTool.dll icons "$work/icons"

# The texts every package carries: the README with its version, the licences, the fonts.
common() {
  local dest="$1" rid="$2" pack
  sed "s/@VERSION@/$version/" packaging/README.txt > "$dest/README.txt"
  mkdir -p -- "$dest/licenses"
  cp -- packaging/licenses/*.txt "$dest/licenses/"
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  [ -f "$pack/LICENSE.TXT" ] || die "the .NET runtime pack's licence is missing in $pack"
  cp -- "$pack/LICENSE.TXT" "$dest/licenses/dotnet-runtime.txt"
  cp -- "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/licenses/dotnet-runtime-third-party-notices.txt"
}

fonts() {
  mkdir -p -- "$1"
  cp -- "$font_dir/DejaVuSans.ttf" "$font_dir/DejaVuSans-Bold.ttf" "$1/"
}

# Plain modes (the unpacked folder should not depend on this machine's umask), fixed times.
normalise() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  shift
  for exe in "$@"; do chmod 755 "$exe"; done
}

stamp() { find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +; }

tarball() {
  local name="$1"
  stamp "$work/stage/$name"
  tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
    -C "$work/stage" -cf - "$name" | gzip -n -9 > "$dist/$name.tar.gz"
}

plist_value() { # the <string> after <key>$2</key> in the plist $1
  tr -d '\n' < "$1" | sed -n "s|.*<key>$2</key>[[:space:]]*<string>\([^<]*\)</string>.*|\1|p"
}

# The bundle as macOS looks for it: Info.plist names an executable in Contents/MacOS and an icon in
# Contents/Resources. Nothing here can run it, so its structure is checked instead.
check_app() {
  local app="$1" exe icon
  [ -f "$app/Contents/Info.plist" ] || die "$app: no Contents/Info.plist"
  if command -v python3 >/dev/null 2>&1; then
    python3 -c 'import plistlib, sys; plistlib.load(open(sys.argv[1], "rb"))' "$app/Contents/Info.plist" || die "$app: Info.plist does not parse"
  fi
  exe="$(plist_value "$app/Contents/Info.plist" CFBundleExecutable)"
  icon="$(plist_value "$app/Contents/Info.plist" CFBundleIconFile)"
  [ -n "$exe" ] && [ -x "$app/Contents/MacOS/$exe" ] || die "$app: CFBundleExecutable '$exe' is not an executable in Contents/MacOS"
  file -b "$app/Contents/MacOS/$exe" | grep -q "Mach-O 64-bit.*arm64" || die "$app: $exe is not an arm64 Mach-O program"
  [ -f "$app/Contents/MacOS/libraylib.dylib" ] || die "$app: libraylib.dylib is missing beside the program"
  [ -f "$app/Contents/MacOS/RunwayRush.Desktop.dll" ] || die "$app: the game's assembly is missing"
  [ -n "$icon" ] && [ -f "$app/Contents/Resources/$icon.icns" ] || die "$app: CFBundleIconFile '$icon' is not in Contents/Resources"
  [ "$(head -c 4 "$app/Contents/Resources/$icon.icns")" = icns ] || die "$app: $icon.icns is not an icon file"
  [ "$(plist_value "$app/Contents/Info.plist" CFBundleShortVersionString)" = "$version" ] || die "$app: Info.plist carries another version"
  [ "$(cat "$app/Contents/PkgInfo")" = "APPL????" ] || die "$app: PkgInfo is wrong"
  [ -f "$app/Contents/Resources/fonts/DejaVuSans.ttf" ] || die "$app: the fonts are missing"
}

archives=()
for rid in "${rids[@]}"; do
  step "$rid: publish"
  pub="$work/publish-$rid"
  extra=()
  # Explorer, the taskbar and shortcuts show the program's own icon resource.
  case "$rid" in win-*) extra=(-p:ApplicationIcon="$work/icons/runway-rush.ico") ;; esac
  dotnet publish src/Desktop -c Release -r "$rid" -v quiet -nologo \
    -p:Version="$version" -p:PackagedRuntimeVersion="$runtime_version" "${extra[@]}" -o "$pub" >/dev/null \
    || die "publishing for $rid failed (run the same dotnet publish by hand to see why)"
  name="runway-rush-$version-$rid"
  stage="$work/stage/$name"
  step "$rid: package"
  case "$rid" in
    linux-*)
      mkdir -p -- "$stage"
      cp -a -- "$pub/." "$stage/"
      mv -- "$stage/RunwayRush.Desktop" "$stage/runway-rush"
      cp -- packaging/runway-rush.desktop packaging/install.sh "$stage/"
      mkdir -p -- "$stage/icons"
      cp -R -- "$work/icons/hicolor" "$stage/icons/"
      cp -- "$work/icons/runway-rush.png" "$stage/"
      fonts "$stage/fonts"
      common "$stage" "$rid"
      normalise "$stage" "$stage/runway-rush" "$stage/install.sh"
      file -b "$stage/runway-rush" | grep -q "ELF 64-bit.*x86-64" || die "$name: runway-rush is not an x86-64 Linux program"
      tarball "$name"
      archives+=("$name.tar.gz")
      ;;
    win-*)
      mkdir -p -- "$stage"
      cp -a -- "$pub/." "$stage/"
      mv -- "$stage/RunwayRush.Desktop.exe" "$stage/runway-rush.exe"
      cp -- "$work/icons/runway-rush.ico" "$stage/"
      fonts "$stage/fonts"
      common "$stage" "$rid"
      normalise "$stage" "$stage/runway-rush.exe"
      file -b "$stage/runway-rush.exe" | grep -q "PE32+ executable.*x86-64" || die "$name: runway-rush.exe is not a 64-bit Windows program"
      [ -f "$stage/raylib.dll" ] || die "$name: raylib.dll is missing"
      dotnet packaging/tool/bin/Release/net10.0/RunwayRush.PackageTool.dll has-icon "$stage/runway-rush.exe" "$work/icons/runway-rush.ico" \
        || die "$name: runway-rush.exe does not carry the game's icon"
      stamp "$stage"
      rm -f -- "$dist/$name.zip"
      (cd "$work/stage" && find "$name" | LC_ALL=C sort | zip -X -q -9 "$dist/$name.zip" -@)
      archives+=("$name.zip")
      ;;
    osx-*)
      app="$stage/Runway Rush.app"
      mkdir -p -- "$app/Contents/MacOS" "$app/Contents/Resources"
      cp -a -- "$pub/." "$app/Contents/MacOS/"
      mv -- "$app/Contents/MacOS/RunwayRush.Desktop" "$app/Contents/MacOS/runway-rush"
      cp -- "$work/icons/runway-rush.icns" "$app/Contents/Resources/"
      fonts "$app/Contents/Resources/fonts"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      cat > "$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleDisplayName</key>
  <string>Runway Rush</string>
  <key>CFBundleExecutable</key>
  <string>runway-rush</string>
  <key>CFBundleIconFile</key>
  <string>runway-rush</string>
  <key>CFBundleIdentifier</key>
  <string>${RUNWAY_RUSH_BUNDLE_ID:-com.runwayrush.game}</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundleName</key>
  <string>Runway Rush</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>$version</string>
  <key>CFBundleVersion</key>
  <string>$version</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.racing-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>14.0</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
PLIST
      common "$stage" "$rid"
      normalise "$stage" "$app/Contents/MacOS/runway-rush"
      check_app "$app"
      tarball "$name"
      archives+=("$name.tar.gz")
      ;;
  esac
done

step "checksums"
(cd "$dist" && sha256sum -- "${archives[@]}" > SHA256SUMS)
for a in "${archives[@]}"; do
  echo "dist/$a  $(du -h "$dist/$a" | cut -f1)"
done
echo "dist/SHA256SUMS"
