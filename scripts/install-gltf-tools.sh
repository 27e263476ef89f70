#!/usr/bin/env bash
# Installs the glTF tools of the interop test (Khronos validator, glTF Transform, gltfpack) from
# the npm registry into tools/gltf/node_modules. Quick when they are present.
set -euo pipefail
cd "$(dirname "$0")/../tools/gltf"
if [ -x node_modules/.bin/gltfpack ] && [ -x node_modules/.bin/gltf-transform ] && [ -d node_modules/gltf-validator ]; then exit 0; fi
command -v npm >/dev/null 2>&1 || { echo "npm is missing: the glTF interop test needs Node and npm" >&2; exit 1; }
npm install --no-audit --no-fund --no-package-lock --loglevel=error
