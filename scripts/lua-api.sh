#!/usr/bin/env bash
# Regenerates the Lua annotation stubs of the script surface in lua-api/ from the bindings.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
vyx_ensure_packages
vyx_ensure_dotnet
dotnet build tools/ContentBuilder/ContentBuilder.csproj -c Release -nologo -v q -clp:NoSummary
dotnet tools/ContentBuilder/bin/Release/net10.0/VyxShell.ContentBuilder.dll lua-api --out lua-api
