#!/usr/bin/env bash
# Sets up what the machine lacks, builds and opens the client window. Extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet build src/Client/Client.csproj -c Debug
exec dotnet src/Client/bin/Debug/net10.0/halyard.dll "$@"
