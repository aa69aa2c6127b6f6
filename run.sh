#!/usr/bin/env bash
# Builds the shell and the demo content, then plays the demo in a window.
# Any flag is passed to the App (see README.md), e.g. ./run.sh --headless --frames 120
# ./run.sh --online [flags]: the same against a local content server that has a newer content version.
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
vyx_ensure_packages
vyx_ensure_dotnet

# The demo content: content/ sources -> the packaged content folder beside the App.
app=src/App/bin/Release/net10.0
dotnet build tools/ContentBuilder/ContentBuilder.csproj -c Release -nologo -v q -clp:NoSummary
dotnet tools/ContentBuilder/bin/Release/net10.0/VyxShell.ContentBuilder.dll build-content --source content --out "$app/packaged" > /dev/null
# The App after its content: its Release build boots it once on that content to record the start-up profile it ships.
dotnet build src/App/App.csproj -c Release -nologo -v q -clp:NoSummary
# The opening film: frames drawn by content/tools/draw_film.py, encoded with ffmpeg, a built-in resource
# of the App. film=1 lets the demo play it before the title, once per install (film=0 skips it).
python3 content/tools/draw_film.py --out "$app/BuiltinResources/Videos/opening.mp4"
# --online: a local content server with two published versions of the demo content (v1 = the packaged
# set as 1.0.1, v2 = the same with "VYX ARENA II" as the title as 1.0.2), signed with a development key
# kept outside the repository (${XDG_CACHE_HOME:-~/.cache}/VyxShell-dev/list-signing.key). The App boots
# against it with a fresh temporary data and cache folder, so every launch updates from the packaged
# content (give --data-dir/--cache-dir to keep a folder across launches). The server stops on exit.
# VYX_ONLINE_THROTTLE=BYTES_PER_SECOND slows the content server down to watch the update panel.
if [[ "${1:-}" == "--online" ]]; then
  shift
  dotnet build tools/DevServer/DevServer.csproj -c Release -nologo -v q -clp:NoSummary
  builder="dotnet tools/ContentBuilder/bin/Release/net10.0/VyxShell.ContentBuilder.dll"
  work=$(mktemp -d "${TMPDIR:-/tmp}/vyx-online.XXXXXX")
  server_pid=""
  cleanup() {
    if [[ -n "$server_pid" ]]; then
      # A short grace after SIGTERM, then SIGKILL: the server holds nothing that must be saved.
      kill "$server_pid" 2>/dev/null || true
      for _ in $(seq 1 30); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
      kill -9 "$server_pid" 2>/dev/null || true
      wait "$server_pid" 2>/dev/null || true
    fi
    rm -rf "$work"
  }
  trap cleanup EXIT
  keydir="${XDG_CACHE_HOME:-$HOME/.cache}/VyxShell-dev"
  key="$keydir/list-signing.key"
  if [[ ! -f "$key" ]]; then
    mkdir -p "$keydir" && chmod 700 "$keydir"
    $builder keygen --key "$key" > /dev/null
  fi
  cp -r content "$work/content-v2"
  sed -i -e 's/"VYX ARENA"/"VYX ARENA II"/' -e 's/demo content v1/demo content v2/' "$work/content-v2/Assets/LuaBundle/game/titleui.lua"
  sed -i 's/(content v1)/(content v2)/' "$work/content-v2/Assets/LuaBundle/Main.lua"
  $builder build-content --source "$work/content-v2" --out "$work/built-v2" > /dev/null
  mkdir -p "$work/server"
  publish=(--server-root "$work/server" --resource-type demo --platform linux --key "$key")
  $builder publish --built "$app/packaged" --version 1.0.1 "${publish[@]}" > /dev/null
  $builder publish --built "$work/built-v2" --version 1.0.2 "${publish[@]}" > /dev/null
  pubkey=$($builder public-key --key "$key" | tail -n 1)
  dotnet tools/DevServer/bin/Release/net10.0/VyxShell.DevServer.dll --content-root "$work/server" --http-port 0 \
    --game-port 0 ${VYX_ONLINE_THROTTLE:+--throttle "$VYX_ONLINE_THROTTLE"} > "$work/server.log" 2>&1 &
  server_pid=$!
  http="" game=""
  for _ in $(seq 1 300); do
    http=$(grep -oE 'http://127\.0\.0\.1:[0-9]+' "$work/server.log" | head -n 1 || true)
    game=$(grep -oE 'game server listening on 127\.0\.0\.1:[0-9]+' "$work/server.log" | grep -oE '127\.0\.0\.1:[0-9]+' | head -n 1 || true)
    [[ -n "$http" && -n "$game" ]] && break
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.1
  done
  [[ -n "$http" && -n "$game" ]] || { cat "$work/server.log" >&2; echo "run.sh: the dev server did not start" >&2; exit 1; }
  echo "run.sh: content server $http, game server $game" >&2
  cat > "$work/remote_config.json" <<JSON
{
 "isInternal": "true",
 "autoUpdate": "true",
 "resource_ip": "$http/",
 "sdk": "",
 "platform": "linux",
 "httpaddr": "",
 "channel": "desktop",
 "resource_type": "demo",
 "bundle_list_public_key": "$pubkey",
 "game_server": "$game"
}
JSON
  dotnet "$app/VyxShell.dll" --packaged-dir "$app/packaged" --remote-config "$work/remote_config.json" \
    --data-dir "$work/data" --cache-dir "$work/cache" "$@"
  exit $?
fi
# --dev: the script author's loop. Saving a file under content/ rebuilds the content and reloads the game
# in the same process; a build error (file:line: message) shows on the error overlay and keeps the last build.
if [[ "${1:-}" == "--dev" ]]; then
  shift
  exec dotnet "$app/VyxShell.dll" --packaged-dir "$app/packaged" --watch content \
    --watch-builder tools/ContentBuilder/bin/Release/net10.0/VyxShell.ContentBuilder.dll "$@"
fi
exec dotnet "$app/VyxShell.dll" --packaged-dir "$app/packaged" --script-arg film=1 "$@"
