#!/usr/bin/env bash
# Runs the launcher.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/App -- "$@"
