#!/usr/bin/env bash
# Installs Debian's chromium for the web view when it is missing. Safe to run again.
set -euo pipefail

for name in chromium chromium-browser google-chrome; do
    if command -v "$name" >/dev/null 2>&1; then
        echo "chromium present: $(command -v "$name")"
        exit 0
    fi
done

if [ "$(id -u)" -ne 0 ]; then
    echo "chromium is missing. Install it with: sudo apt-get install chromium" >&2
    exit 1
fi

export DEBIAN_FRONTEND=noninteractive
apt-get update
apt-get install -y chromium
echo "chromium installed: $(command -v chromium)"
