#!/usr/bin/env bash
# Installs the Debian packages the program and its tests need: a virtual display for the
# window and xdotool to drive it, Chromium for the web view, DejaVu for text with Droid Sans Fallback for
# Chinese, the X screen-saver library that keeps the screen on, mosquitto for push, tesseract to read
# the window's text back, ImageMagick to capture the window for a bench, assimp's test models (real glTF
# samples) for the model check, strace and iproute2 for the traffic test. Quick when everything is present.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
# The end-to-end tests click and type into the program's window.
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v import >/dev/null 2>&1 || missing+=(imagemagick)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || missing+=(fonts-dejavu-core)
# A real external MQTT broker for the push client's tests; they start and stop it themselves.
[ -x /usr/sbin/mosquitto ] || missing+=(mosquitto)
[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || missing+=(fonts-droid-fallback)
ldconfig -p | grep -q 'libXss\.so\.1' || missing+=(libxss1)
# The window tests read the text on screen back from screenshots.
command -v tesseract >/dev/null 2>&1 || missing+=(tesseract-ocr tesseract-ocr-eng)
# Real glTF 2.0 sample models for the model check's tests.
[ -d /usr/share/assimp/models/glTF2 ] || missing+=(assimp-testmodels)
# The traffic test runs the program under strace in a network namespace that has only loopback.
command -v strace >/dev/null 2>&1 || missing+=(strace)
command -v ip >/dev/null 2>&1 || missing+=(iproute2)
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
bash "$here/install-model-decoders.sh"
bash "$here/install-gltf-tools.sh"
