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
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { gsub(",", "", p); printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$rc"
