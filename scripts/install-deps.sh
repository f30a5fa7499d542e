#!/usr/bin/env bash
# Installs the Debian packages the project needs, only those that are missing.
# Quiet when everything is present; uses sudo when not run as root.
set -euo pipefail

# Run time: the script VM and its C modules, Detour, the video decoder, the window's GL and X libraries, a CJK font and a Latin one.
runtime=(
  libluajit-5.1-2 libluajit-5.1-dev lua-lpeg lua-socket lua-cjson
  librecast-dev g++ make
  ffmpeg
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl-mesa0
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fonts-droid-fallback fonts-dejavu-core
  xvfb xauth
  openssl ca-certificates
)
# Test tools only: speech sources and reference peers for the voice codec, image comparison.
testing=(
  libopencore-amrnb0 libopencore-amrnb-dev espeak-ng sox
  imagemagick xdotool wmctrl xclip valgrind
  tzdata
)

# The .NET 10 SDK is not a Debian package: it must already be on the machine.
if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "install-deps: the .NET 10 SDK is missing (dotnet on PATH); install it first, then run this again" >&2
  exit 1
fi

missing=()
for p in "${runtime[@]}" "${testing[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    missing+=("$p")
  fi
done
[ ${#missing[@]} -eq 0 ] && exit 0

sudo=""
if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
echo "install-deps: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
# Several jobs may call this at once; apt's own lock makes the later ones wait.
log=$(mktemp)
if ! { $sudo apt-get update -qq -o DPkg::Lock::Timeout=600 &&
       $sudo apt-get install -y -qq -o DPkg::Lock::Timeout=600 --no-install-recommends "${missing[@]}"; } >"$log" 2>&1; then
  cat "$log" >&2; rm -f "$log"; exit 1
fi
rm -f "$log"
