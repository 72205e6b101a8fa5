#!/usr/bin/env bash
# Runs Gatewatch in a window: installs the system libraries the window needs if they are
# missing, restores the NuGet packages and starts the game. Arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "play.sh: the .NET 10 SDK is needed (https://learn.microsoft.com/dotnet/core/install/linux)" >&2
  exit 1
fi

need=()
for p in libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if ((${#need[@]})); then
  sudo=""; [[ $(id -u) -ne 0 ]] && sudo="sudo"
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq "${need[@]}"
fi

exec dotnet run --project desktop -c Release -- "$@"
