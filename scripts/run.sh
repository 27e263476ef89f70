#!/usr/bin/env bash
# Runs the program; on a machine without a display it runs under a virtual one.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-chromium.sh || echo "continuing without Chromium: the web view will say what is missing" >&2
bash scripts/install-model-decoders.sh || echo "continuing without the model decoders: compressed bundles will be refused" >&2
if [ ! -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] && [ "$(id -u)" -eq 0 ]; then
  bash scripts/install-test-deps.sh || echo "continuing without the Chinese font: such texts show as boxes" >&2
fi
# Precompiled (ReadyToRun), so that the start and the first model load do not wait for the JIT;
# a plain build when the precompiler's package cannot be had.
out=src/Oradel.Desktop/bin/ReadyToRun
stamp=src/Oradel.Desktop/bin/ReadyToRun.published
# The publish checks alone take seconds: skip them when no source, project or page file is newer
# than the last publish.
published_is_current() {
  [ -f "$stamp" ] && [ -f "$out/Oradel.Desktop.dll" ] &&
    [ -z "$(find src web Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
if published_is_current; then
  program=(dotnet "$out/Oradel.Desktop.dll" "$@")
else
  # Stamped with the time the publish began, so an edit made meanwhile is published next time.
  mkdir -p "$(dirname "$stamp")" && touch "$stamp.new"
  if dotnet publish src/Oradel.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo; then
    mv "$stamp.new" "$stamp"
    program=(dotnet "$out/Oradel.Desktop.dll" "$@")
  else
    echo "ReadyToRun publish failed: running the plain build" >&2
    rm -f "$stamp.new" "$stamp"
    dotnet build src/Oradel.Desktop -c Release -v quiet -nologo
    program=(dotnet src/Oradel.Desktop/bin/Release/net10.0/Oradel.Desktop.dll "$@")
  fi
fi
if [ -z "${DISPLAY:-}" ]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then bash scripts/install-test-deps.sh; fi
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${program[@]}"
fi
exec "${program[@]}"
