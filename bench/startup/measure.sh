#!/usr/bin/env bash
# Start-up of whole processes: the headless App to its first frame and to the first lobby frame,
# against a .NET hello-world started the same way (dotnet exec). Median of N runs each.
# Usage: bench/startup/measure.sh [N]   (builds the App and the content first: ./run.sh does the same)
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-7}
app=src/App/bin/Release/net10.0
dotnet build bench/startup/Hello.csproj -c Release -nologo -v q -clp:NoSummary > /dev/null
hello=bench/startup/bin/Release/net10.0/VyxShell.Hello.dll
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
run() { # label, command...
  local label=$1; shift
  local times=()
  for _ in $(seq 1 "$n"); do
    local dir; dir=$(mktemp -d)
    local t0; t0=$(date +%s%N)
    "$@" --data-dir "$dir/data" --cache-dir "$dir/cache" > /dev/null 2>&1 || true
    local t1; t1=$(date +%s%N)
    rm -rf "$dir"
    times+=("$(( (t1 - t0) / 1000000 ))")
  done
  printf '%s\n' "${times[@]}" | median
}
h=$(for _ in $(seq 1 "$n"); do t0=$(date +%s%N); dotnet exec "$hello" > /dev/null; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); done | median)
first=$(run first dotnet exec "$app/VyxShell.dll" --headless --frames 1)
lobby=$(run lobby dotnet exec "$app/VyxShell.dll" --headless --frames "${LOBBY_FRAMES:-10}" --script-arg start=lobby)
echo "hello-world        ${h} ms"
echo "first frame        ${first} ms  ($(awk "BEGIN{printf \"%.1f\", $first/$h}")x hello)"
echo "first lobby frame  ${lobby} ms  ($(awk "BEGIN{printf \"%.1f\", $lobby/$h}")x hello)"
