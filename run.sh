#!/usr/bin/env bash
# Sets up what the machine lacks, builds the client, the dev tool and the sample content, starts the local
# content server and game server, and opens the client window. Extra arguments go to the client.
# The servers and the temporary folder go away however the run ends; SIGTERM and SIGINT are passed on to
# the client, which then quits as if its window had been closed.
# --dev (first argument; --dev=DIR for another content folder than content/): the content server serves a
# tree that `halyard-dev content watch` rebuilds with the next build number whenever a file under the content
# folder changes; the running client fetches it when asked to check again (F5, or the settings window).
# The server's builds are signed with a key made for the run, and the client accepts content signed by it only.
# --second (first argument, or after --dev): a second client opens beside the first, against the same servers, as
# "Player 2" with a data folder of its own; it closes with the first.
# HALYARD_CONTENT names another content folder to build than content/ (the how-to pages' tests use a copy).
set -euo pipefail
cd "$(dirname "$0")"

source=${HALYARD_CONTENT:-content}
dev=
second=
case "${1:-}" in
  --dev) dev=$source; shift ;;
  --dev=*) dev=${1#--dev=}; shift ;;
esac
if [ "${1:-}" = --second ]; then second=1; shift; fi

work=$(mktemp -d "${TMPDIR:-/tmp}/halyard-run.XXXXXX")
pids=()
client_pid=
clean_up() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap clean_up EXIT
# Before the client runs there is nothing to hand the signal to: stop here (the EXIT trap cleans up).
pass_on() {
  if [ -n "$client_pid" ]; then kill -TERM "$client_pid" 2>/dev/null || true; else exit "$1"; fi
}
trap 'pass_on 143' TERM
trap 'pass_on 130' INT

scripts/install-deps.sh
dotnet build src/Client/Client.csproj -c Debug
dotnet build tools/DevTool/DevTool.csproj -c Debug
client=src/Client/bin/Debug/net10.0/halyard.dll
devtool=tools/DevTool/bin/Debug/net10.0/halyard-dev.dll

# A key made for this run signs the server's builds, and the client accepts only content it signed.
dotnet "$devtool" content keygen --out "$work/keys" > /dev/null
sign=(--sign "$work/keys/content.key")

if [ -z "$dev" ]; then
  # The package the client starts from is build 1; the content server has build 2, whose scripts say version
  # 2, so the first start has an update to fetch: the scripts' archive and nothing else, as the builds are
  # reproducible.
  dotnet "$devtool" content build "$source" --out "$work/Package" --server-out "$work/server1" --build 1 --revision 1 --encipher-settings Servers
  mkdir -p "$work/source2"
  cp -r "$source"/. "$work/source2/"
  printf '%s\n' '-- The version of this script set; the main script logs it, so a run shows which scripts it started.' 'return "2"' > "$work/source2/Lua/Version.lua"
  dotnet "$devtool" content build "$work/source2" --out "$work/Package2" --server-out "$work/server" --build 2 --revision 2 "${sign[@]}" --encipher-settings Servers
else
  # The package is build 1 of the content folder; the watch writes build 2 of the same files (nothing to
  # fetch at start) and a new build after every change.
  dotnet "$devtool" content build "$dev" --out "$work/Package" --server-out "$work/server1" --build 1 --revision 1 --encipher-settings Servers
  dotnet "$devtool" content watch "$dev" --out "$work/Package2" --server-out "$work/server" --build 2 "${sign[@]}" --encipher-settings Servers > >(tee "$work/watch.log") 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do
    grep -q '^watching ' "$work/watch.log" 2>/dev/null && break
    kill -0 "${pids[-1]}" 2>/dev/null || { echo "the content watch stopped" >&2; exit 1; }
    sleep 0.1
  done
  echo "dev run: save a file under $dev/, wait for \"wrote build N\", then press F5 in the window (or Settings > check for updates)"
fi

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
# The game server plays the sample's side from the same settings the client ships, and keeps its world beside its log.
start_server "$work/game-server.log" game-server --port 0 --settings "$source/Setting" --state "$work/game-server/state.json"
# The crash server keeps its reports after the run, so a crash that ends the client can still be read.
crash_reports="${TMPDIR:-/tmp}/halyard-crash-reports"
start_server "$work/crash-server.log" crash-server --port 0 --reports "$crash_reports" --dsn-file "$work/crash-dsn"
# The DSN holds the server's key: it goes to the client through the environment, not its command line.
HALYARD_CRASH_DSN=$(cat "$work/crash-dsn")
export HALYARD_CRASH_DSN
analytics_url=$(head -n 1 "$work/crash-server.log" | grep -o 'analytics http://[^;]*' | cut -d ' ' -f 2)
# The first lines name the addresses: "serving DIR at http://127.0.0.1:P/" and "game server listening on 127.0.0.1:P".
res_url=$(head -n 1 "$work/content-server.log" | grep -o 'http://[^ ]*')
game_port=$(head -n 1 "$work/game-server.log" | grep -o '[0-9]*$')
echo "server logs (removed when the client exits): $work/content-server.log, $work/game-server.log, $work/crash-server.log"
echo "crash reports (kept): $crash_reports"
[ -z "$dev" ] || echo "content server tree (removed when the client exits): $work/server"

client_args=(--package "$work/Package" --res-url "$res_url" --server "127.0.0.1:$game_port" --analytics-url "$analytics_url" --content-key "$work/keys/content.pub")
if [ -n "$second" ]; then
  dotnet "$client" "${client_args[@]}" --data "$work/data2" "$@" --player "Player 2" &
  pids+=($!)
  echo "second client: Player 2, data folder $work/data2"
fi

# In the background so that a signal reaches the trap at once; a background job of a script ignores SIGINT,
# which is why both signals go on as SIGTERM.
dotnet "$client" "${client_args[@]}" --data "$work/data" "$@" &
client_pid=$!
set +e
while :; do
  wait "$client_pid"
  status=$?
  # A trapped signal ends the wait early: wait again until the client has really gone.
  kill -0 "$client_pid" 2>/dev/null || break
done
exit "$status"
