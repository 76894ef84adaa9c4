#!/usr/bin/env bash
# Builds and runs the desktop client in a window on the embedded sample content, with a loopback update
# server and the sample match's game server: splash, update, start, lobby (Enter connects), match.
# Extra arguments go to the client, e.g. --frames 120 --screenshot out.png, or --headless --frames 3000
# to play a match without a window (the player's hero played by the game logic's bot).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
tessel_install_deps
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display found: running on a virtual display (pass --frames N --screenshot PATH to see a frame)" >&2
  tessel_ensure_display
fi
dotnet build src/Client -c Release --nologo -v q

# --- The start-up update (the patcher) ---------------------------------------------------------
# A loopback update server publishes the sample package's version and a newer one
# (samples/content/update.json) whose files trickle in, so the splash, the update check, the
# download with its progress bar and the commit can be watched. Each run is a new user: the data
# and cache folders are fresh unless TESSEL_DATA_PATH / TESSEL_CACHE_PATH are set.
dotnet build tools/PatchDemo -c Release --nologo -v q
dotnet build tools/GameServer.Cli -c Release --nologo -v q
tessel_run="$(mktemp -d)"
export TESSEL_DATA_PATH="${TESSEL_DATA_PATH:-$tessel_run/data}"
export TESSEL_CACHE_PATH="${TESSEL_CACHE_PATH:-$tessel_run/cache}"
client_dir="src/Client/bin/Release/net10.0"
dotnet tools/PatchDemo/bin/Release/net10.0/PatchDemo.dll --client "$client_dir" --update samples/content/update.json \
  --work "$tessel_run/server" --key-file src/Client/obj/record-signing.key --code src/Client/obj/code --for 600 >"$tessel_run/server.log" 2>&1 &
tessel_server_pid=$!
tessel_game_pid=""
stop_update_server() {
  kill "$tessel_server_pid" 2>/dev/null || true
  wait "$tessel_server_pid" 2>/dev/null || true
  if [ -n "$tessel_game_pid" ]; then
    kill "$tessel_game_pid" 2>/dev/null || true
    wait "$tessel_game_pid" 2>/dev/null || true
  fi
  rm -rf "$tessel_run"
  [ -n "${TESSEL_XVFB_PID:-}" ] && kill "$TESSEL_XVFB_PID" 2>/dev/null || true
}
trap stop_update_server EXIT
# Waits until a server started in the background prints its address: prints the address that the sed
# expression takes from its log, or reports the log and fails when it stopped or took over 20 s.
wait_for_address() {
  local what="$1" log="$2" expression="$3" pid="$4" address=""
  for _ in $(seq 1 200); do
    address="$(sed -n "$expression" "$log")"
    [ -n "$address" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ -z "$address" ]; then
    echo "error: the $what did not start:" >&2
    cat "$log" >&2
    return 1
  fi
  echo "$address"
}
update_server="$(wait_for_address "update server" "$tessel_run/server.log" 's/^update server \(http[^ ]*\) .*/\1/p' "$tessel_server_pid")"
echo "update server at $update_server" >&2

# --- The match's game server --------------------------------------------------------------------
# The sample match on 127.0.0.1: eight heroes (the player's and seven bots), lane monsters, a tick
# of 50 ms. TESSEL_GAME_SEED and TESSEL_GAME_MONSTERS change the seed and the monster count.
dotnet tools/GameServer.Cli/bin/Release/net10.0/GameServer.Cli.dll --seed "${TESSEL_GAME_SEED:-1}" \
  --monsters "${TESSEL_GAME_MONSTERS:-6}" --for 3600 >"$tessel_run/game.log" 2>&1 &
tessel_game_pid=$!
game_server="$(wait_for_address "game server" "$tessel_run/game.log" 's/^match server \([0-9.]*:[0-9]*\) .*/\1/p' "$tessel_game_pid")"
echo "game server at $game_server" >&2
# ------------------------------------------------------------------------------------------------

dotnet "$client_dir/Client.dll" --update-server "$update_server" --game-server "$game_server" "$@"
