#!/usr/bin/env bash
# Start-up of whole processes: the headless App to its first frame and to the first lobby frame, against
# a .NET hello-world started the same way (dotnet exec). Median of N runs each, the runs interleaved.
# Usage: bench/startup/measure.sh [N] [APP_DIR...]
#   APP_DIR: folders holding VyxShell.dll and its packaged content in packaged/ (default: this checkout's
#   Release build, which ./run.sh builds); give two to compare builds side by side under the same load.
# A run that fails (non-zero exit, or no lobby within LOBBY_FRAMES frames) stops the measurement with
# its output: a failed run is never timed. LOBBY_FRAMES (default 3) is the frame that draws the lobby
# with start=lobby: the boot states take two frames, the third runs Main.
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-7}
shift || true
apps=("$@")
[[ ${#apps[@]} -gt 0 ]] || apps=(src/App/bin/Release/net10.0)
lobby_frames=${LOBBY_FRAMES:-3}
dotnet build bench/Hello/Hello.csproj -c Release -nologo -v q -clp:NoSummary > /dev/null
hello=bench/Hello/bin/Release/net10.0/VyxShell.Hello.dll
for a in "${apps[@]}"; do
  [[ -f "$a/VyxShell.dll" ]] || { echo "measure.sh: no VyxShell.dll in $a (build it: ./run.sh or dotnet build src/App/App.csproj -c Release)" >&2; exit 1; }
  [[ -f "$a/packaged/assets/asset_bundle_list.json" ]] || { echo "measure.sh: no packaged content in $a/packaged (./run.sh builds it)" >&2; exit 1; }
done
work=$(mktemp -d "${TMPDIR:-/tmp}/vyx-startup.XXXXXX")
trap 'rm -rf "$work"' EXIT
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
run=0
ms() { # command...: wall-clock milliseconds of one successful run in fresh data and cache folders
  local dir="$work/run$((run++))" out="$work/out" rc=0 t0 t1
  mkdir -p "$dir"
  t0=$(date +%s%N)
  "$@" --data-dir "$dir/data" --cache-dir "$dir/cache" > "$out" 2>&1 || rc=$?
  t1=$(date +%s%N)
  rm -rf "$dir"
  if [[ $rc -ne 0 ]]; then
    { echo "measure.sh: this run failed (exit $rc): $*"; tail -n 30 "$out"; } >&2
    exit 1
  fi
  echo $(( (t1 - t0) / 1000000 ))
}
# Once per build: the lobby must be open by the frame that is timed as the first lobby frame.
for a in "${apps[@]}"; do
  ms dotnet exec "$a/VyxShell.dll" --headless --frames "$lobby_frames" --packaged-dir "$a/packaged" \
    --script-arg start=lobby --verbose > /dev/null
  grep -q "^Lobby: open" "$work/out" || { echo "measure.sh: $a did not open the lobby within $lobby_frames frames" >&2; tail -n 30 "$work/out" >&2; exit 1; }
done
declare -A first lobby
hs=()
for _ in $(seq 1 "$n"); do
  t0=$(date +%s%N); dotnet exec "$hello" > /dev/null; t1=$(date +%s%N); hs+=("$(( (t1 - t0) / 1000000 ))")
  for a in "${apps[@]}"; do
    first[$a]+="$(ms dotnet exec "$a/VyxShell.dll" --headless --frames 1 --packaged-dir "$a/packaged") "
    lobby[$a]+="$(ms dotnet exec "$a/VyxShell.dll" --headless --frames "$lobby_frames" --packaged-dir "$a/packaged" --script-arg start=lobby) "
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
