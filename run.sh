#!/usr/bin/env bash
# Sets up what is missing, builds, and starts the game. Options are passed to the program (see README).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build src/App/Varn.App.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >&2
exec dotnet src/App/bin/Release/net10.0/varn.dll "$@"
