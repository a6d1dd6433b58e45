# Shared helpers for the set-up scripts (sourced, not run).

# Packages a fresh Debian machine needs to open the window, draw with Mesa's software GL,
# open an (ALSA) audio device, show Chinese text and decode video clips (ffmpeg).
GAME_PACKAGES=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libasound2 fonts-wqy-microhei libx11-6 libxi6 ffmpeg)
# The tests also drive the window with synthetic X input, serve the built content through nginx
# and run the game store against PostgreSQL.
TEST_PACKAGES=("${GAME_PACKAGES[@]}" xdotool nginx-light postgresql)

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

# Starts a throw-away PostgreSQL server for the store tests: a cluster in a temporary folder,
# listening on 127.0.0.1 at a free port, trusting local connections, stopped by stop_test_postgres.
# Exports QUORB_TEST_POSTGRES (an Npgsql connection string). Without the server binaries, or when
# it cannot start, it says why and the PostgreSQL tests report themselves skipped.
start_test_postgres() {
  [ -n "${QUORB_TEST_POSTGRES:-}" ] && return 0
  local bin
  bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "test: no PostgreSQL server installed; the PostgreSQL store tests are skipped" >&2
    return 0
  fi
  TEST_PG_DIR="$(mktemp -d /tmp/quorb-pg-XXXXXX)"
  local as=()
  # The server refuses to run as root: then it runs as the postgres user the package made.
  if [ "$(id -u)" -eq 0 ]; then
    if ! id postgres >/dev/null 2>&1; then
      echo "test: running as root without a postgres user; the PostgreSQL store tests are skipped" >&2
      return 0
    fi
    chown postgres "$TEST_PG_DIR"
    as=(runuser -u postgres --)
  fi
  local port
  port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432)"
  if "${as[@]}" "$bin/initdb" -D "$TEST_PG_DIR/data" -U quorb --auth=trust -E UTF8 --no-locale >"$TEST_PG_DIR/initdb.log" 2>&1 \
    && "${as[@]}" "$bin/pg_ctl" -D "$TEST_PG_DIR/data" -l "$TEST_PG_DIR/server.log" -w -t 60 \
         -o "-c listen_addresses=127.0.0.1 -p $port -k $TEST_PG_DIR -c fsync=off" start >/dev/null; then
    export QUORB_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=quorb;Database=postgres"
    TEST_PG_AS=("${as[@]}")
    TEST_PG_BIN="$bin"
    echo "test: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') for the store tests on 127.0.0.1:$port"
  else
    echo "test: the PostgreSQL server did not start (see below); the PostgreSQL store tests are skipped" >&2
    tail -n 5 "$TEST_PG_DIR"/*.log >&2 2>/dev/null || true
  fi
}

stop_test_postgres() {
  [ -n "${TEST_PG_DIR:-}" ] || return 0
  if [ -n "${TEST_PG_BIN:-}" ]; then
    "${TEST_PG_AS[@]}" "$TEST_PG_BIN/pg_ctl" -D "$TEST_PG_DIR/data" -m immediate stop >/dev/null 2>&1 || true
  fi
  rm -rf "$TEST_PG_DIR"
}
