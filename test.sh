#!/usr/bin/env bash
# Builds everything and runs every test (window tests under a virtual display).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
vyx_ensure_packages
vyx_ensure_dotnet

dotnet build VyxShell.slnx -c Release -nologo -v q -clp:NoSummary

log=$(mktemp)
set +e
xvfb-run -a -s "-screen 0 1334x750x24" \
  dotnet test VyxShell.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# One plain closing line over all test assemblies.
awk '/^[[:space:]]+(Passed|Failed|Skipped): [0-9]+[[:space:]]*$/ {
       n = $2 + 0
       if ($1 == "Passed:") p += n; else if ($1 == "Failed:") f += n; else s += n
     }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
