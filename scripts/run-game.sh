#!/usr/bin/env bash
# Builds and runs the game: scripts/run-game.sh [--xvfb] [game flags, see --help]
# Installs the window, GL, sound and font packages a fresh Debian machine lacks (as root or
# through sudo). Without a display, --xvfb (or --screenshot, which needs a window) runs the
# game inside a virtual X display.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/lib.sh"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

want_xvfb=0
args=()
for a in "$@"; do
  case "$a" in
    --xvfb) want_xvfb=1 ;;
    --screenshot) want_xvfb=1; args+=("$a") ;;
    *) args+=("$a") ;;
  esac
done

ensure_packages "${GAME_PACKAGES[@]}"
# Without a sound card, sound goes to ALSA's null device as in the tests, instead of ALSA
# printing a page of errors while the game looks for one.
has_sound_device || use_null_audio
command -v dotnet >/dev/null 2>&1 || { echo "run-game: the .NET SDK (dotnet) is not installed" >&2; exit 1; }
cd "$(repo_root)"

run=(dotnet run --project src/Game -c Release -- "${args[@]}")
if ! has_display && [ "$want_xvfb" -eq 1 ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}"
fi
exec "${run[@]}"
