#!/usr/bin/env bash
# Installs what is missing, builds the client, the application package (with its hot-update manifests) and the
# matching server version with the content's extension archives, starts the development content service on
# 127.0.0.1 in the background, and runs the client against it, which downloads the archives in the background once
# its hot update is over; the service stops when the client exits.
# --content DIR builds the package from another content folder (default: content/).
# --pc-channel NAME runs a PC edition started by that channel's launcher (xl sw com hall qq yy lb 4366 fh aqy 360bd):
# the client gets a sample launcher command line for the channel (or the one given with --pc-args 'TEXT'), the
# channel libraries' stand-ins record their calls in out/client/pc-standin-calls.log, and the development
# service answers the partner forms and plays the launcher's WebSocket peer.
# Other options go to the client: --headless --frames N --screenshot FILE --package DIR --persistent DIR --size WxH
# (with --package, that package is used as it is and the service serves the server versions published so far).
set -euo pipefail
# Relative paths in the options are the caller's: the client resolves them against this folder.
export QV_CALLER_DIR="$PWD"
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

headless=0
package_given=0
content="content"
pc_channel=""
pc_args=""
pc_args_given=0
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
    --pc-channel|--pc-args)
      if [ $# -lt 2 ]; then echo "run.sh: $1 needs a value" >&2; exit 2; fi
      if [ "$1" = "--pc-channel" ]; then pc_channel="$2"; else pc_args="$2"; pc_args_given=1; fi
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
# The client is published with its assemblies compiled ahead (a faster start); without the compiler for that
# (it comes from NuGet) the plain build runs.
client_dll=out/client-bin/Quorvane.Client.dll
if ! dotnet publish src/Client/Quorvane.Client.csproj -c Release -r linux-x64 -o out/client-bin -nologo -v q -clp:ErrorsOnly; then
  echo "run.sh: the client could not be published compiled ahead; running the plain build" >&2
  dotnet build src/Client/Quorvane.Client.csproj -c Release -nologo -v q -clp:ErrorsOnly
  client_dll=src/Client/bin/Release/net10.0/Quorvane.Client.dll
fi
dotnet build tools/Quorvane.DevService/Quorvane.DevService.csproj -c Release -nologo -v q -clp:ErrorsOnly
service_dir="$PWD/out/devservice"
if [ $package_given -eq 0 ]; then
  # The client's default install root is out/client: the package goes there, its server version to the service.
  dotnet build tools/Quorvane.PackageTool/Quorvane.PackageTool.csproj -c Release -nologo -v q -clp:ErrorsOnly
  # The service starts from this build's server version alone, so an older published version cannot win.
  rm -rf "$service_dir/content/android"
  dotnet tools/Quorvane.PackageTool/bin/Release/net10.0/qvpackage.dll "$content" -o out/client --hot-update --server "$service_dir/content"
fi
mkdir -p "$service_dir/content"

# The service makes a new certificate at every start and writes its public part for the client to pin.
port="${QV_DEV_SERVICE_PORT:-8443}"
certificate="$service_dir/dev-service.crt"
rm -f "$certificate"
dotnet tools/Quorvane.DevService/bin/Release/net10.0/qvdevservice.dll --root "$service_dir/content" --cert-dir "$service_dir" \
  --port "$port" >"$service_dir/service.log" 2>&1 &
service_pid=$!
stop_service() { kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null; return 0; }
trap stop_service EXIT
for _ in $(seq 1 300); do
  if ! kill -0 "$service_pid" 2>/dev/null; then
    echo "run.sh: the development content service did not start (port $port):" >&2
    cat "$service_dir/service.log" >&2
    exit 1
  fi
  if [ -s "$certificate" ] && grep -q "^qvdevservice: https://" "$service_dir/service.log"; then break; fi
  sleep 0.1
done
if [ ! -s "$certificate" ]; then echo "run.sh: the development content service gave no certificate" >&2; exit 1; fi
echo "run.sh: development content service on https://127.0.0.1:$port (log: out/devservice/service.log)"
export QV_DEV_SERVICE_PORT="$port" QV_DEV_SERVICE_CERTIFICATE="$certificate"

if [ -n "$pc_channel" ]; then
  secret() { od -An -tx1 -N8 /dev/urandom | tr -d ' \n'; }
  now=$(date +%s)
  case "$pc_channel" in
    xl) line="userId=10001 authKey=$(secret) ext=pc xlData=sample extinfo=none" ;;
    sw) line="sw10001=qvsample" ;;
    com) line="uid=10001&platform=pc&gkey=qv&skey=S1&time=$now&is_adult=1&back_url=&type=1&sign=$(secret)" ;;
    hall) line="--token=$(secret) --source=hall --fcext=1" ;;
    qq) line="id=10001 key=$(secret) pfkey=$(secret) port=0" ;;
    yy) line="https://127.0.0.1/yy/10001" ;;
    lb) line="--mcgame=qv --mcmate=10001 --mcextra=none" ;;
    4366) line="--access_token=$(secret) --port=0 --game_id=207 --server_id=1 --user_id=10001 --client=pc --ext=none" ;;
    fh) line="--parameters=uid:10001" ;;
    aqy) line="user_id=10001&agent=aqy&time=$now&game_id=207&server_id=1&sign=$(secret)" ;;
    360bd) line="" ;;
    *) echo "run.sh: unknown PC channel $pc_channel (xl sw com hall qq yy lb 4366 fh aqy 360bd)" >&2; exit 2 ;;
  esac
  if [ $pc_args_given -eq 1 ]; then line="$pc_args"; fi
  mkdir -p out/client
  rm -f out/client/pc-standin-calls.log
  export QV_PC_EDITION=true QV_PARTNER_LABEL="$pc_channel" QV_PC_LAUNCHER_COMMAND_LINE="$line" \
    QV_LAUNCHER_WEB_SOCKET="wss://127.0.0.1:$port/launcher/ws" QV_PC_STANDIN_LOG="$PWD/out/client/pc-standin-calls.log"
  echo "run.sh: PC edition for channel $pc_channel (stand-in calls: out/client/pc-standin-calls.log)"
fi

client=(dotnet "$client_dll" "${client_args[@]}")
status=0
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1920x1080x24" "${client[@]}" || status=$?
else
  "${client[@]}" || status=$?
fi
exit $status
