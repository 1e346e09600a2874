#!/usr/bin/env bash
# Restores, builds and runs every test project. On a fresh machine, run as root, it first installs
# what the window and audio tests need. Exits non-zero on any failure.
set -euo pipefail
cd "$(dirname "$0")"

# Debian packages the tests use: a virtual X display for the window tests, the fonts the renderer
# loads, the GL/X/ALSA libraries the window library opens, XTEST (through which a window test clicks),
# openssl for the link-encryption checks, headless Chromium for the dashboard test, and redis-server
# and postgresql, which the cluster tests start on loopback ports of their own.
APT_PACKAGES=(xvfb xauth fonts-dejavu-core fontconfig libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1 libxtst6 libasound2 openssl chromium chromium-driver redis-server postgresql)

missing=()
for p in "${APT_PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    if [[ " ${missing[*]} " == *" postgresql "* ]]; then
      # No default database cluster: the tests start their own, and a machine without an init system
      # would fail the package's attempt to start one.
      apt-get install -y -qq --no-install-recommends postgresql-common >/dev/null
      sed -ri 's/^#?\s*(create_main_cluster)\s*=.*$/\1 = false/' /etc/postgresql-common/createcluster.conf
    fi
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Missing packages (window tests will be skipped): ${missing[*]}" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet restore Quibboku.slnx
dotnet build Quibboku.slnx --no-restore -c Release
# The code stays in the repository's format (.editorconfig): run `dotnet format Quibboku.slnx` to fix it.
dotnet format Quibboku.slnx --verify-no-changes --no-restore

# The window tests draw on a virtual display; everything else runs headless. The display is kept from
# resetting when its last client leaves, so a window opening just then does not find it half gone.
log=$(mktemp)
trap 'rm -f "$log"' EXIT
run_tests() {
  # One test project at a time: the window tests of two projects at once on one display crash the
  # window library's native code now and then. A test that runs longer than the hang timeout ends
  # its project's run, which then names the test that was running.
  dotnet test Quibboku.slnx --no-build -c Release -m:1 --blame-hang-timeout 3m --blame-hang-dump-type none "$@"
}
status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash -c "$(declare -f run_tests); run_tests" 2>&1 | tee "$log" || status=$?
else
  run_tests 2>&1 | tee "$log" || status=$?
fi

# A three-player co-op game against a real server, played by three headless game processes.
echo "Co-op: three players on one server (docs/coop/run.sh)"
COOP_NO_BUILD=1 docs/coop/run.sh || { echo "The three-player co-op run failed." >&2; status=1; }

# One closing line for the whole suite, summed over the test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
aborted=$(grep -c 'Test Run Aborted' "$log" || true)
if [ "$aborted" -ne 0 ]; then
  echo "A test host crashed in $aborted test project(s); see 'Test Run Aborted' above." >&2
  failed=$((failed + aborted))
fi
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ]; then
  exit 1
fi
