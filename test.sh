#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test.
# Drawing tests need a display: without one the whole run goes under a virtual screen.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

./scripts/install-deps.sh
dotnet build Quorvane.sln -c Release -nologo -v q -clp:ErrorsOnly

# One test assembly at a time, each on a virtual screen of its own when there is no display: the
# window tests of different assemblies then never share a pointer, a focus or a loaded X server.
status=0
for project in tests/*/*.Tests.csproj; do
  run=(dotnet test "$project" -c Release --no-build --nologo "$@")
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 2400x1200x24" "${run[@]}" || status=1
  else
    "${run[@]}" || status=1
  fi
done
if [ -z "${DISPLAY:-}" ]; then echo "test.sh: no display, the tests ran under xvfb-run"; fi
exit $status
