#!/usr/bin/env bash
# Builds and runs the desktop client in a window on the embedded sample content.
# Extra arguments go to the client, e.g. --frames 120 --screenshot out.png
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
tessel_install_deps
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: running on a virtual display (pass --frames N --screenshot PATH to see a frame)" >&2
  tessel_ensure_display
fi
dotnet build src/Client -c Release --nologo -v q
dotnet src/Client/bin/Release/net10.0/Client.dll "$@"
