#!/usr/bin/env bash
# Start-up of whole processes: the headless App to its first frame and to the first lobby frame, against
# a .NET hello-world started the same way (dotnet exec). Median of N runs each, the runs interleaved.
# Usage: bench/startup/measure.sh [N] [APP_DIR...]
#   APP_DIR: folders holding VyxShell.dll and its packaged content (default: this checkout's Release build,
#   which ./run.sh builds); give two to compare builds side by side under the same load.
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-7}
shift || true
apps=("$@")
[[ ${#apps[@]} -gt 0 ]] || apps=(src/App/bin/Release/net10.0)
dotnet build bench/startup/Hello.csproj -c Release -nologo -v q -clp:NoSummary > /dev/null
hello=bench/startup/bin/Release/net10.0/VyxShell.Hello.dll
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ms() { # command...: wall-clock milliseconds of one run in fresh data and cache folders
  local dir; dir=$(mktemp -d)
  local t0 t1; t0=$(date +%s%N)
  "$@" --data-dir "$dir/data" --cache-dir "$dir/cache" > /dev/null 2>&1 || true
  t1=$(date +%s%N)
  rm -rf "$dir"
  echo $(( (t1 - t0) / 1000000 ))
}
declare -A first lobby
hs=()
for _ in $(seq 1 "$n"); do
  t0=$(date +%s%N); dotnet exec "$hello" > /dev/null; t1=$(date +%s%N); hs+=("$(( (t1 - t0) / 1000000 ))")
  for a in "${apps[@]}"; do
    first[$a]+="$(ms dotnet exec "$a/VyxShell.dll" --headless --frames 1) "
    lobby[$a]+="$(ms dotnet exec "$a/VyxShell.dll" --headless --frames "${LOBBY_FRAMES:-10}" --script-arg start=lobby) "
  done
done
h=$(printf '%s\n' "${hs[@]}" | median)
echo "hello-world                 ${h} ms"
for a in "${apps[@]}"; do
  f=$(tr ' ' '\n' <<< "${first[$a]}" | grep . | median)
  l=$(tr ' ' '\n' <<< "${lobby[$a]}" | grep . | median)
  echo "$a"
  echo "  first frame               ${f} ms  ($(awk "BEGIN{printf \"%.1f\", $f/$h}")x hello)"
  echo "  first lobby frame         ${l} ms  ($(awk "BEGIN{printf \"%.1f\", $l/$h}")x hello)"
done
