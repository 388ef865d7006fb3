#!/usr/bin/env bash
# Sets up what the machine lacks, builds the client, the dev tool and the sample content, starts the local
# content server and game server, and opens the client window. Extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh

dotnet build src/Client/Client.csproj -c Debug
dotnet build tools/DevTool/DevTool.csproj -c Debug
client=src/Client/bin/Debug/net10.0/halyard.dll
devtool=tools/DevTool/bin/Debug/net10.0/halyard-dev.dll

work=$(mktemp -d "${TMPDIR:-/tmp}/halyard-run.XXXXXX")
pids=()
stop_servers() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
}
trap stop_servers EXIT

# The package the client starts from, and build 1 of the same content on the content server.
dotnet "$devtool" content build content --out "$work/Package" --server-out "$work/server" --build 1 --revision 1 --encipher-settings Servers

# Start a server on a free port and wait for the line that names its address.
start_server() {
  local log=$1; shift
  dotnet "$devtool" "$@" > "$log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do
    [ -s "$log" ] && { head -n 1 "$log"; return 0; }
    sleep 0.1
  done
  echo "server did not start: $*" >&2
  cat "$log" >&2
  return 1
}
start_server "$work/content-server.log" content serve "$work/server" --port 0
start_server "$work/game-server.log" game-server --port 0
echo "server logs: $work/content-server.log, $work/game-server.log"

dotnet "$client" --package "$work/Package" --data "$work/data" "$@"
