#!/usr/bin/env bash
# Builds Little Trains for players: a self-contained ReadyToRun build per desktop (tools/publish.sh --package; no .NET needed on the player's
# machine), each with the game's content beside the executable, and around each build the package its desktop wants:
#
#   little-trains-VERSION-linux-x64.tar.gz   the game, a .desktop entry, the icon in the usual sizes, AppStream
#                                            metainfo with screenshots, and install.sh (into ~/.local by default)
#   little-trains-VERSION-win-x64.zip        the game folder, LittleTrains.exe carrying the icon
#   little-trains-VERSION-osx-arm64.zip      "Little Trains.app" with its icon (not signed)
#
# Usage: tools/package/package.sh [--rid RID]... [--out DIR] [--no-screenshots]
#   The version is the build's own, the Version property of Directory.Build.props; the game shows the same one.
#   With no --rid it builds all three. The screenshots are taken with the game's own --screenshot option, in the
#   display of DISPLAY or under xvfb-run; --no-screenshots leaves them out (the metainfo then lists none).
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="$repo/dist"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -1)"
shots=1
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("$2"); shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --no-screenshots) shots=0; shift ;;
    -h|--help) sed -n '2,/^set /{/^#/p}' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "package: unsupported runtime $rid" >&2; exit 2 ;; esac
done
[[ "$version" =~ ^[0-9]+(\.[0-9]+){1,3}$ ]] \
  || { echo "package: the Version of Directory.Build.props must look like 1.2.3 (it is \"$version\")" >&2; exit 2; }

app_id="example.littletrains.LittleTrains"
date="$(git -C "$repo" log -1 --format=%cs 2>/dev/null || date -u +%F)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== icons"
dotnet build "$repo/tools/SvgPreview/SvgPreview.csproj" -c Release -o "$stage/svgpreview" -v quiet -nologo >/dev/null
dotnet "$stage/svgpreview/SvgPreview.dll" icons "$repo/content/art/icon/little_trains.svg" "$stage/icons" >/dev/null

publish() { # rid, folder, extra msbuild properties...
  local rid="$1" dir="$2"
  shift 2
  echo "== $rid"
  # The players' form of the game, the one the bench measures too.
  "$repo/tools/publish.sh" --package "$rid" "$dir" "$@" >/dev/null
  [ -f "$dir/content/build.yaml" ] || { echo "package: the content is missing beside the $rid build" >&2; exit 1; }
}

screenshots() { # game folder, where the PNGs go
  local game="$1" dir="$2" run=()
  mkdir -p "$dir"
  if [ -n "${DISPLAY:-}" ]; then run=()
  elif command -v xvfb-run >/dev/null 2>&1; then run=(xvfb-run -a -s "-screen 0 1280x800x24")
  else echo "package: no display and no xvfb-run for the screenshots (or use --no-screenshots)" >&2; exit 1
  fi
  local scene
  for scene in 0 1 2; do
    # Its own settings, data folder and silent sound: taking the pictures leaves nothing behind.
    env XDG_DATA_HOME="$stage/shots-data" ALSOFT_DRIVERS=null LITTLETRAINS_PROMO_BASE=http://127.0.0.1:9 \
      "${run[@]}" "$game/LittleTrains" --scene "$scene" --windowed 1200x800 --settings "$stage/shots-settings.json" \
      --screenshot "$dir/scene$scene.png" --after 2.5 >/dev/null 2>&1
    [ -s "$dir/scene$scene.png" ] || { echo "package: no screenshot of scene $scene" >&2; exit 1; }
  done
}

metainfo() { # screenshots folder (may be empty), output file
  local captions=("The main menu: a little train drives in" "Choose your train" "Build and paint your vehicle")
  local k list="$stage/screenshots.xml"
  : > "$list"
  for k in 0 1 2; do
    [ -f "$1/scene$k.png" ] || continue
    {
      if [ $k = 0 ]; then echo '    <screenshot type="default">'; else echo '    <screenshot>'; fi
      echo "      <caption>${captions[$k]}</caption>"
      echo "      <image type=\"source\" width=\"1200\" height=\"800\">https://littletrains.example/screenshots/scene$k.png</image>"
      echo '    </screenshot>'
    } >> "$list"
  done
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" -e "/@SCREENSHOTS@/{r $list" -e "d}" "$here/metainfo.xml" > "$2"
}

for rid in "${rids[@]}"; do
  name="little-trains-$version-$rid"
  case "$rid" in
    linux-x64)
      root="$stage/$name"
      publish "$rid" "$root/game"
      share="$root/share"
      mkdir -p "$share/applications" "$share/metainfo" "$share/icons/hicolor/scalable/apps" "$share/little-trains"
      for png in "$stage"/icons/*.png; do
        size="$(basename "$png" .png)"
        mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$share/icons/hicolor/${size}x${size}/apps/$app_id.png"
      done
      cp "$repo/content/art/icon/little_trains.svg" "$share/icons/hicolor/scalable/apps/$app_id.svg"
      cp "$here/little-trains.desktop" "$share/applications/$app_id.desktop"
      if [ $shots = 1 ]; then screenshots "$root/game" "$share/little-trains/screenshots"; fi
      metainfo "$share/little-trains/screenshots" "$share/metainfo/$app_id.metainfo.xml"
      cp "$here/install.sh" "$root/install.sh"
      chmod +x "$root/install.sh" "$root/game/LittleTrains"
      tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
      ;;
    win-x64)
      publish "$rid" "$stage/$name/Little Trains" -p:ApplicationIcon="$stage/icons/icon.ico"
      (cd "$stage/$name" && python3 -m zipfile -c "$out/$name.zip" "Little Trains")
      ;;
    osx-arm64)
      bundle="$stage/$name/Little Trains.app/Contents"
      publish "$rid" "$bundle/MacOS"
      mkdir -p "$bundle/Resources"
      cp "$stage/icons/icon.icns" "$bundle/Resources/LittleTrains.icns"
      sed -e "s/@VERSION@/$version/g" "$here/Info.plist" > "$bundle/Info.plist"
      (cd "$stage/$name" && python3 -m zipfile -c "$out/$name.zip" "Little Trains.app")
      ;;
  esac
  rm -rf "${stage:?}/$name"
  echo "   $(ls -1 "$out/$name".* | head -1)"
done
