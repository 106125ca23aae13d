#!/usr/bin/env bash
# Runs Corridor Dash in a window. Installs the X11 and GL client libraries first when they are
# missing (through apt-get, as root or with sudo). Options after the script name go to the game,
# for example: bash run-game.sh --lang ja
set -euo pipefail
cd "$(dirname "$0")"

need=()
for pkg in libx11-6 libgl1 libgl1-mesa-dri; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
  echo "Installing ${need[*]} for the game window..."
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

exec dotnet run -c Release --project src/host -- "$@"
