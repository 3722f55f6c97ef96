#!/usr/bin/env bash
# Runs the client (a window by default; --headless --frames N without one). Arguments go to the app.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash scripts/setup.sh >&2
exec dotnet run --project src/Client.App -- "$@"
