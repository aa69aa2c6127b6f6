#!/usr/bin/env bash
# Builds everything and runs every test (window tests under a virtual display).
# The console shows the build's warnings and errors, each failed test with its message, one line per
# test assembly and the total; the whole output (every test, everything the tests printed) goes to
# TestResults/test.log (VYX_TEST_LOG=FILE to put it elsewhere). Arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
vyx_ensure_packages
vyx_ensure_dotnet

log=${VYX_TEST_LOG:-$PWD/TestResults/test.log}
mkdir -p "$(dirname "$log")"
: > "$log"

set +e
dotnet build VyxShell.slnx -c Release -nologo -v q -clp:NoSummary 2>&1 | tee -a "$log"
rc=${PIPESTATUS[0]}
set -e
if [ "$rc" -ne 0 ]; then
  echo "Build failed; the full log is $log"
  exit "$rc"
fi

set +e
xvfb-run -a -s "-screen 0 1334x750x24" \
  dotnet test VyxShell.slnx -c Release --no-build -nologo -v q --logger "console;verbosity=normal" "$@" 2>&1 |
  tee -a "$log" |
  awk '
    # The assembly whose summary comes next (the line may be glued to another one).
    match($0, /\[xUnit\.net [^]]*\] +Finished: +[^ ]+/) { n = split(substr($0, RSTART, RLENGTH), w, " "); assembly = w[n] }
    # A failed test: its name, message and stack trace (the block the test logger writes at once).
    function result_line(s) { return s ~ /^  (Passed|Failed|Skipped) [^ ]/ }
    result_line($0) {
      failing = ($0 ~ /^  Failed /); trace = 0
      if (failing) { print ""; print; fflush() }
      next
    }
    failing {
      if ($0 ~ /^  Stack Trace:/) trace = 1
      else if (trace && $0 !~ /^[[:space:]]+[^[:space:]]/) { failing = 0; trace = 0 }
      if (failing) { print; fflush(); next }
    }
    /Test Run Aborted|test run was aborted|Test host process crashed/ { print; fflush() }
    # One line per test assembly from its closing summary.
    /^Test Run (Successful|Failed)\./ { summary = 1; p = f = s = 0; next }
    summary && /^ +Passed: +[0-9]+/ { p = $2 }
    summary && /^ +Failed: +[0-9]+/ { f = $2 }
    summary && /^ +Skipped: +[0-9]+/ { s = $2 }
    summary && /^ +Total time:/ {
      sub(/^ +Total time: +/, "")
      printf "%-28s %5d passed, %d failed, %d skipped (%s)\n", (assembly == "" ? "tests" : assembly), p, f, s, $0
      fflush()
      tp += p; tf += f; ts += s; summary = 0; assembly = ""
    }
    END { printf "Tests: %d passed, %d failed, %d skipped\n", tp, tf, ts }
  '
rc=${PIPESTATUS[0]}
set -e
echo "Full log: $log"
exit "$rc"
