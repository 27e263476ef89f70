#!/usr/bin/env bash
# Installs the Debian packages the program and its tests need: a virtual display for the
# window, Chromium for the web view, DejaVu for text, xdotool to drive the window. Quick when everything is present.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
# The viewer's end-to-end test clicks and types into the program's window.
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "missing packages: ${missing[*]} (run: sudo apt-get install -y ${missing[*]})" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q
  apt-get install -y -q --no-install-recommends "${missing[@]}"
fi
bash "$here/install-chromium.sh"
