#!/usr/bin/env bash
# Starts N fresh processes that host Lua and counts those whose JIT guard warned that LuaJIT flushed
# its compiled code or switched the trace compiler off; the /proc maps of the first bad one are kept.
# Usage: bench/mcode/count-flushes.sh N [app dir] [seconds] [headless|window|probe]
#   headless (default): the App to the lobby for S seconds (build the App and its packaged content first)
#   window: the same in a real window (run the script under xvfb-run -a -s "-screen 0 1334x750x24")
#   probe: the bench's jit-window probe, 4 states compiling 3000 loops each beside busy threads
#          (build bench/Bench first; app dir and seconds unused)
set -uo pipefail
n=${1:-30}
app=${2:-src/App/bin/Release/net10.0}
secs=${3:-2}
kind=${4:-headless}
work=$(mktemp -d "${TMPDIR:-/tmp}/vyx-mcode.XXXXXX")
flushed=0; off=0; failed=0; kept=""
for i in $(seq 1 "$n"); do
  d="$work/$i"; mkdir -p "$d"
  if [[ "$kind" == probe ]]; then
    VYX_MAPS_OUT="$d/maps.txt" dotnet bench/Bench/bin/Release/net10.0/VyxShell.Bench.dll jit-window 4 \
      > "$d/out.log" 2>&1 || failed=$((failed + 1))
    [[ -z "$kept" && -f "$d/maps.txt" ]] && kept="$d/maps.txt"
  else
    flags=(--headless); [[ "$kind" == window ]] && flags=()
    dotnet exec "$app/VyxShell.dll" "${flags[@]}" --seconds "$secs" --packaged-dir "$app/packaged" \
      --script-arg start=lobby --verbose --data-dir "$d/data" --cache-dir "$d/cache" > "$d/out.log" 2>&1 &
    pid=$!
    while kill -0 "$pid" 2>/dev/null; do
      if [[ -z "$kept" ]] && grep -q "LuaJIT flushed\|LuaJIT cannot keep" "$d/out.log" 2>/dev/null; then
        cp "/proc/$pid/maps" "$work/maps-bad.txt" 2>/dev/null && kept="$work/maps-bad.txt"
      fi
      sleep 0.05
    done
    wait "$pid" || failed=$((failed + 1))
  fi
  grep -q "LuaJIT flushed" "$d/out.log" && flushed=$((flushed + 1))
  grep -q "LuaJIT cannot keep" "$d/out.log" && off=$((off + 1))
done
echo "processes $n, with flush warnings $flushed, compiler switched off $off, failed runs $failed"
[[ -n "$kept" ]] && echo "maps of a bad process: $kept"
echo "logs: $work"
