#!/usr/bin/env bash
# Builds the solution once and runs every test project: scripts/test.sh [extra dotnet test flags]
# Installs what a fresh Debian machine lacks (as root or through sudo), runs the tests inside
# a virtual X display so the window tests have one, and points ALSA at a null device so sound
# code runs without a sound card. CI runs exactly this.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/lib.sh"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
# The closing line is read from the test runner's English summary, whatever the user's locale.
export DOTNET_CLI_UI_LANGUAGE=en

ensure_packages "${TEST_PACKAGES[@]}"
use_null_audio
# The tests run in the user's locale (they format and parse in the invariant culture themselves);
# xdotool is run in C.UTF-8 by the tests (tests/TestSupport/Xdotool.cs), which the C library has
# built in, so a locale that is not installed does not break typing Chinese.
command -v dotnet >/dev/null 2>&1 || { echo "test: the .NET SDK (dotnet) is not installed" >&2; exit 1; }
cd "$(repo_root)"

dotnet build Client.slnx -c Release -v minimal -clp:NoSummary

# The layout and the code-style rules of .editorconfig: a file that `dotnet format` would change
# fails the run (after the tests, so they still report). `dotnet format Client.slnx` fixes it.
format_status=0
dotnet format Client.slnx --verify-no-changes --no-restore -v quiet || {
  format_status=$?
  echo "test: dotnet format would change the files above; run 'dotnet format Client.slnx'" >&2
}

log="$(mktemp)"
start_test_postgres
trap 'rm -f "$log"; stop_test_postgres' EXIT
test_cmd=(dotnet test Client.slnx -c Release --no-build "$@")
status=0
if command -v xvfb-run >/dev/null 2>&1; then
  # Start the search for a free display at a random number (-n before -a): runs started together from 99 race
  # for the same number, and the loser talks to the winner's server until it goes away.
  # -noreset: the server keeps running as it is when its last client leaves, instead of regenerating
  # while the next game process is connecting.
  xvfb-run -n $((100 + RANDOM % 800)) -a -s "-screen 0 1280x720x24 -noreset" "${test_cmd[@]}" 2>&1 | tee "$log" || status=$?
  # The window-size tests need a screen that holds a 2560 x 1440 window (the sizes that do not fit above skip there).
  xvfb-run -n $((100 + RANDOM % 800)) -a -s "-screen 0 2560x1440x24 -noreset" \
    dotnet test tests/EndToEnd -c Release --no-build --filter "FullyQualifiedName~FitWindowTests" 2>&1 | tee -a "$log" || status=$?
else
  echo "test: xvfb-run is missing; window tests run only if a display is available" >&2
  "${test_cmd[@]}" 2>&1 | tee "$log" || status=$?
fi

# One closing line over all test projects.
read -r passed failed skipped < <(awk '
  /(Passed|Failed)!  - / {
    for (i = 1; i <= NF; i++) {
      v = $(i + 1); gsub(/,/, "", v)
      if ($i == "Failed:") f += v; else if ($i == "Passed:") p += v; else if ($i == "Skipped:") s += v
    }
  }
  END { printf "%d %d %d\n", p, f, s }' "$log")
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "test: no test ran" >&2
  status=1
fi
if [ "$status" -eq 0 ] && [ "$format_status" -ne 0 ]; then
  echo "test: the format check failed" >&2
  status=1
fi
exit "$status"
