#!/usr/bin/env bash
# Builds the shell and the demo content, then plays the demo in a window.
# Any flag is passed to the App (see README.md), e.g. ./run.sh --headless --frames 120
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
vyx_ensure_packages
vyx_ensure_dotnet

dotnet build src/App/App.csproj -c Release -nologo -v q -clp:NoSummary
# The demo content: content/ sources -> the packaged content folder beside the App.
app=src/App/bin/Release/net10.0
dotnet build tools/ContentBuilder/ContentBuilder.csproj -c Release -nologo -v q -clp:NoSummary
dotnet tools/ContentBuilder/bin/Release/net10.0/VyxShell.ContentBuilder.dll build-content --source content --out "$app/packaged" > /dev/null
exec dotnet "$app/VyxShell.dll" --packaged-dir "$app/packaged" "$@"
