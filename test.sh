#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need on a fresh Debian machine first.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s libegl1 >/dev/null 2>&1 || need+=(libegl1)
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing system packages: ${need[*]}"
    if ! { DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null &&
           DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null; }; then
      echo "Could not install ${need[*]}; window tests will skip."
    fi
  else
    echo "Missing system packages (${need[*]}); window tests will skip. Install them with apt-get as root."
  fi
fi

# The cloud store's tests start moto_server, which the machine image has under pyenv's shims.
if ! command -v moto_server >/dev/null 2>&1; then
  if [ -x "${HOME:-/root}/.pyenv/shims/moto_server" ]; then
    export PATH="$PATH:${HOME:-/root}/.pyenv/shims"
  else
    echo "moto_server was not found: the cloud store tests will fail."
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT
set +e
# A hung test ends its assembly's run with the test's name instead of stalling the whole run, and leaves
# a dump of the test process whose thread stacks are printed below.
dotnet test Vantella.slnx --logger "console;verbosity=normal" --results-directory "$results" \
  --blame-hang-timeout "${TEST_HANG_TIMEOUT:-5m}" --blame-hang-dump-type full "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
dumps=$(find "$results" -name '*.dmp' 2>/dev/null)
if [ -n "$dumps" ]; then
  tools="$results/tools"
  if dotnet tool install dotnet-dump --tool-path "$tools" >/dev/null 2>&1; then
    for dump in $dumps; do
      echo "=== managed stacks of the hung test process ($(basename "$dump")) ==="
      "$tools/dotnet-dump" analyze "$dump" -c "clrstack -all" -c exit 2>&1 | grep -v '^\s*$' | head -400
    done
  else
    echo "A hung test left a dump, but dotnet-dump could not be installed to read it."
  fi
fi
set -e
# One closing line over every test assembly. An assembly whose run was aborted (a hung or crashed test)
# counts its running test as failed; a failed run with no failed test (a build error) counts one.
# (the assemblies run side by side, so a count can share its line with another's output)
awk -v status="$status" 'function n() { return substr($0, RSTART) + 0 }
     match($0, /[0-9]+ *$/) && / Passed: [0-9]+ *$/{p+=n()} match($0, /[0-9]+ *$/) && / Failed: [0-9]+ *$/{f+=n()}
     match($0, /[0-9]+ *$/) && / Skipped: [0-9]+ *$/{s+=n()}
     /^Test Run Aborted\./{f++}
     END{if (status != 0 && f == 0) f = 1; printf "%d passed, %d failed, %d skipped\n",p,f,s}' "$log"
exit "$status"
