#!/usr/bin/env bash
# Edit-to-visible figures of the edit loop: runs the built game headless with --watch on
# temporary copies of content/ and src/Hotfix, changes a view's saved tree, a flowchart, the item
# table, the start screen's banner picture and a hot-fix method, and prints the game's
# "[reload] ... in N ms" lines and the back end's build times with the machine's load.
# Build first (dotnet build Client.slnx -c Release). Usage: scripts/reload-timing.sh [rounds, default 3]
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/lib.sh"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
root="$(repo_root)"
rounds="${1:-3}"
game="$root/src/Game/bin/Release/net10.0/Game.dll"
[ -f "$game" ] || { echo "reload-timing: build first (dotnet build Client.slnx -c Release)" >&2; exit 1; }
has_sound_device || use_null_audio

work="$(mktemp -d /tmp/reload-timing-XXXXXX)"
trap 'kill "${pid:-0}" 2>/dev/null || true; rm -rf "$work"' EXIT
cp -r "$root/content" "$work/content"
mkdir -p "$work/code/src"
for f in Directory.Build.props Directory.Packages.props BannedSymbols.txt global.json .editorconfig; do cp "$root/$f" "$work/code/"; done
cp -r "$root/src/Hotfix" "$work/code/src/Hotfix"
rm -rf "$work/code/src/Hotfix/bin" "$work/code/src/Hotfix/obj"
sed -i -e "s#\"../Engine/#\"$root/src/Engine/#; s#\"../Shell/#\"$root/src/Shell/#; s#\$(MSBuildThisFileDirectory)../../tools/#$root/tools/#" "$work/code/src/Hotfix/Hotfix.csproj"
echo "reload-timing: building the copy of the hot-fix project once"
dotnet build "$work/code/src/Hotfix" -c Release -nologo -v q >/dev/null

log="$work/game.log"
GAME_APP_PERSISTENTDATAPATH="$work/data" GAME_APP_TEMPORARYCACHEPATH="$work/cache" \
  dotnet "$game" --headless 100000 --watch \
  --backend-args "--content-source $work/content --hotfix-project $work/code/src/Hotfix" >"$log" 2>&1 &
pid=$!
wait_for() { # pattern, count, seconds
  local until=$((SECONDS + $3))
  while [ "$(grep -c -- "$1" "$log" || true)" -lt "$2" ]; do
    [ $SECONDS -lt $until ] || { echo "reload-timing: no '$1' within $3 s" >&2; tail -20 "$log" >&2; exit 1; }
    sleep 0.2
  done
}
wait_for "\[reload\] listening" 1 120
view="$work/content/Assets/Export/Prefabs/UI/UIPackageView.prefab"
story="$work/content/Assets/Export/Story/CreateRole.json"
table="$work/content/Assets/Export/Config/Items.json"
banner="$work/content/Assets/Export/Sprites/UI/Button.png"
cp "$banner" "$work/banner-a.png"; cp "$work/content/Assets/Export/Sprites/UI/Panel.png" "$work/banner-b.png"
code="$work/code/src/Hotfix/ui/ContentSwap.cs"
for i in $(seq 1 "$rounds"); do
  sed -i "s/\"text\": \"背包[0-9]*\"/\"text\": \"背包$i\"/" "$view"; wait_for "\[reload\] view" "$i" 30
  sed -i "s/昏睡了整整一日。[0-9]*/昏睡了整整一日。$i/" "$story"; wait_for "\[reload\] flowchart" "$i" 30
  sed -i "s/削铁如泥。[0-9]*/削铁如泥。$i/" "$table"; wait_for "\[reload\] table" "$i" 30
  # The start screen's banner picture, the other of two in turn.
  cp "$work/banner-$([ $((i % 2)) -eq 1 ] && echo b || echo a).png" "$banner.tmp" && mv "$banner.tmp" "$banner"; wait_for "\[reload\] image" "$i" 30
  sed -i "s/TakenOverTips() => \"新内容已接管[0-9]*\"/TakenOverTips() => \"新内容已接管$i\"/" "$code"; wait_for "\[reload\] code" "$i" 120
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
grep -E "\[reload\] (view|flowchart|table|image|code) |\[watch\] (content version|hot-fix code|the in-process)" "$log" | sed 's/^/  /'
