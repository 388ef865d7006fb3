#!/usr/bin/env bash
# Runs the whole test suite; the same command CI runs.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-deps.sh
dotnet restore Halyard.slnx
dotnet build Halyard.slnx --no-restore -c Debug
dotnet test Halyard.slnx --no-build -c Debug --logger "console;verbosity=minimal"
