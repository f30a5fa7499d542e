#!/usr/bin/env bash
# Installs what is missing, builds the client and runs it.
# Options go to the client: --headless --frames N --screenshot FILE --package DIR --persistent DIR --size WxH
set -euo pipefail
# Relative paths in the options are the caller's: the client resolves them against this folder.
export QV_CALLER_DIR="$PWD"
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done

if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  echo "run.sh: no display, running the client under xvfb-run"
fi
./scripts/install-deps.sh
dotnet build src/Client/Quorvane.Client.csproj -c Release -nologo -v q -clp:ErrorsOnly

client=(dotnet src/Client/bin/Release/net10.0/Quorvane.Client.dll "$@")
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${client[@]}"
fi
exec "${client[@]}"
