#!/usr/bin/env bash
# Installs the Debian packages the client and the tests need, when any is missing.
# Sourced by the other scripts; safe to run again (it does nothing when all are present).
set -euo pipefail

TESSEL_DEBIAN_PACKAGES=(
  xvfb            # a virtual display for the window tests
  xauth           # xvfb-run needs it
  libgl1-mesa-dri # software OpenGL for the window under a virtual display
  libglx-mesa0
  libenet7        # reliable UDP transport, reached through P/Invoke as libenet.so.7
  libenet-dev     # its C header, for the C peer the network tests build
  gcc             # builds that C peer
  g++             # builds the navigation shim (engine/Native/native)
  librecast-dev   # Detour and Recast, which the navigation shim wraps
  fonts-droid-fallback # the font of the Chinese texts, which the content build copies into the package
)

tessel_missing_packages() {
  local missing=()
  for p in "${TESSEL_DEBIAN_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

tessel_install_deps() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "error: the .NET 10 SDK is required (dotnet was not found on PATH)." >&2
    exit 1
  fi
  if ! command -v dpkg-query >/dev/null 2>&1; then
    echo "warning: not a Debian system; make sure these are installed: ${TESSEL_DEBIAN_PACKAGES[*]}" >&2
    return 0
  fi
  local missing
  missing="$(tessel_missing_packages)"
  [ -z "$missing" ] && return 0
  local sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then
      sudo=(sudo)
    else
      echo "error: these Debian packages are missing and neither root nor sudo is available to install them: $missing" >&2
      echo "       install them with: apt-get install -y $missing" >&2
      exit 1
    fi
  fi
  echo "installing Debian packages: $missing" >&2
  # shellcheck disable=SC2086
  if ! { "${sudo[@]}" apt-get update -qq && DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends $missing; } >&2; then
    echo "error: could not install: $missing (apt-get failed; see above)" >&2
    exit 1
  fi
}

# Starts a virtual display when there is none, and stops it when the calling script exits.
tessel_ensure_display() {
  if [ -n "${DISPLAY:-}" ]; then
    return 0
  fi
  local n
  for n in 99 98 97 96 95; do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
      TESSEL_XVFB_PID=$!
      trap 'kill "$TESSEL_XVFB_PID" 2>/dev/null || true' EXIT
      export DISPLAY=":$n"
      for _ in $(seq 1 50); do
        [ -e "/tmp/.X11-unix/X$n" ] && return 0
        sleep 0.1
      done
      echo "error: the virtual display :$n did not come up" >&2
      exit 1
    fi
  done
  echo "error: no free display number for the virtual display" >&2
  exit 1
}
