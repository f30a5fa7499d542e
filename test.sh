#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test.
# Drawing tests need a display: without one the whole run goes under a virtual screen.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

./scripts/install-deps.sh
dotnet build Quorvane.sln -c Release -nologo -v q -clp:ErrorsOnly

run=(dotnet test Quorvane.sln -c Release --no-build --nologo "$@")
if [ -z "${DISPLAY:-}" ]; then
  echo "test.sh: no display, running the tests under xvfb-run"
  xvfb-run -a -s "-screen 0 2400x1200x24" "${run[@]}"
else
  "${run[@]}"
fi
