#!/usr/bin/env bash
# Runs every test of the solution after installing what the tests need.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-test-deps.sh
dotnet test Oradel.sln -c Release "$@"
