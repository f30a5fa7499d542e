#!/usr/bin/env bash
# Installs what is missing, builds the client and the application package, and runs the client.
# --content DIR builds the package from another content folder (default: content/).
# Other options go to the client: --headless --frames N --screenshot FILE --package DIR --persistent DIR --size WxH
# (with --package, that package is used as it is and nothing is built into it).
set -euo pipefail
# Relative paths in the options are the caller's: the client resolves them against this folder.
export QV_CALLER_DIR="$PWD"
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

headless=0
package_given=0
content="content"
client_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --content)
      if [ $# -lt 2 ]; then echo "run.sh: --content needs a folder" >&2; exit 2; fi
      content="$2"
      case "$content" in /*) ;; *) content="$QV_CALLER_DIR/$content" ;; esac
      shift 2
      continue
      ;;
    --headless) headless=1 ;;
    --package) package_given=1 ;;
  esac
  client_args+=("$1")
  shift
done

if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  echo "run.sh: no display, running the client under xvfb-run"
fi
./scripts/install-deps.sh
dotnet build src/Client/Quorvane.Client.csproj -c Release -nologo -v q -clp:ErrorsOnly
if [ $package_given -eq 0 ]; then
  # The client's default install root is out/client: the package goes there.
  dotnet build tools/Quorvane.PackageTool/Quorvane.PackageTool.csproj -c Release -nologo -v q -clp:ErrorsOnly
  dotnet tools/Quorvane.PackageTool/bin/Release/net10.0/qvpackage.dll "$content" -o out/client
fi

client=(dotnet src/Client/bin/Release/net10.0/Quorvane.Client.dll "${client_args[@]}")
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "${client[@]}"
fi
exec "${client[@]}"
