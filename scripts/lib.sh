# Shared helpers for the set-up scripts (sourced, not run).

# Packages a fresh Debian machine needs to open the window, draw with Mesa's software GL,
# open an (ALSA) audio device, show Chinese text and decode video clips (ffmpeg).
GAME_PACKAGES=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libasound2 fonts-wqy-microhei libx11-6 libxi6 ffmpeg)
# The tests also drive the window with synthetic X input, and serve the built content through nginx.
TEST_PACKAGES=("${GAME_PACKAGES[@]}" xdotool nginx-light)

repo_root() { cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd; }

# Installs the missing packages of those named with apt-get, as root or through sudo; runs `apt-get update`
# only when something is missing. Without root or sudo it says what to install and goes on.
ensure_packages() {
  local missing=()
  local p
  for p in "$@"; do
    # Newer Debian renamed some libraries with a t64 suffix (libasound2t64).
    if ! installed "$p" && ! installed "${p}t64"; then
      missing+=("$p")
    fi
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "setup: apt-get not found; please install: ${missing[*]}" >&2
    return 0
  fi
  local run=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      run=(sudo -n)
    else
      echo "setup: not root and no password-less sudo; please install: ${missing[*]}" >&2
      return 0
    fi
  fi
  echo "setup: installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  # A failed install is reported, not fatal: what runs without the package still runs.
  "${run[@]}" apt-get update -qq >/dev/null || echo "setup: apt-get update failed" >&2
  "${run[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2> >(grep -v "^debconf: delaying" >&2) \
    || echo "setup: could not install ${missing[*]}" >&2
}

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# Points ALSA at a config whose default device discards sound, so audio code runs on machines
# without a sound card (CI). An ALSA_CONFIG_PATH already set by the user is kept.
use_null_audio() {
  if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
    export ALSA_CONFIG_PATH
    ALSA_CONFIG_PATH="$(repo_root)/scripts/alsa-null.conf"
  fi
}

# Whether ALSA sees a sound card (a PCM device under /dev/snd); CI machines and containers have none.
has_sound_device() { compgen -G "/dev/snd/pcmC*" >/dev/null 2>&1; }

has_display() { [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; }
