#!/usr/bin/env bash
# Installs the Debian libraries that decode compressed model bundles (meshopt geometry, WebP
# textures) when they are missing. Safe to run again.
set -euo pipefail

missing=()
for pair in libmeshoptimizer.so.2d:libmeshoptimizer2d libwebp.so.7:libwebp7; do
    ldconfig -p | grep -q "${pair%%:*}" || missing+=("${pair##*:}")
done
[ ${#missing[@]} -eq 0 ] && exit 0

if [ "$(id -u)" -ne 0 ]; then
    echo "missing packages: ${missing[*]} (run: sudo apt-get install -y ${missing[*]}); compressed bundles will be refused" >&2
    exit 1
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -q
apt-get install -y -q --no-install-recommends "${missing[@]}"
