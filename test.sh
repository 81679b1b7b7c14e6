#!/usr/bin/env bash
# Runs every test of the game: the headless tests and the window tests (under a virtual X display).
# On a fresh machine it first installs what the window tests need (as root, with apt-get).
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri libgl1)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "the window tests need: ${need[*]} (sudo apt-get install ${need[*]}); they will skip without a display"
  fi
fi

# Everything below runs under one virtual display (the tests that draw in the test process's own window use it; every
# game a window test starts opens on a display of its own, and the package check's game on this one).
if [ -z "${LITTLETRAINS_TEST_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  export LITTLETRAINS_TEST_DISPLAY=1
  exec xvfb-run -a -s "-screen 0 1280x800x24" "$(pwd)/$(basename "$0")" "$@"
fi

# Sound code really runs on OpenAL's silent device, so machines without a sound card test it too.
export ALSOFT_DRIVERS=null
# Promotion downloads of any game started by the tests stay on this machine (a closed local port).
export LITTLETRAINS_PROMO_BASE=http://127.0.0.1:9
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
status=0

# The Linux package, built from a copy of this working tree (tools/package/check_package.sh) and started from its own
# runtime: it shares no build output with the tests, so it runs beside them and its report is printed after theirs.
package=""
if [ -n "${DISPLAY:-}" ] && command -v desktop-file-validate >/dev/null 2>&1 && command -v appstreamcli >/dev/null 2>&1; then
  tools/package/check_package.sh >"$results/package.log" 2>&1 &
  package=$!
fi

dotnet test LittleTrains.sln --logger "trx" --results-directory "$results" "$@" || status=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); passed=$((passed + ${p:-0}))
  q=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); failed=$((failed + ${q:-0}))
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line")
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line"); skipped=$((skipped + ${t:-0} - ${e:-0}))
done

if [ -n "$package" ]; then
  if wait "$package"; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
  cat "$results/package.log"
else
  echo "package check skipped: it needs an X display (xvfb-run), desktop-file-validate and appstreamcli"; skipped=$((skipped + 1))
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
