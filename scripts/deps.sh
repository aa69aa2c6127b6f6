# Sourced by run.sh and test.sh: installs what a fresh machine lacks, once.
# Debian packages the shell and its tests need at run time.
VYX_APT_PACKAGES=(
  libluajit2-5.1-2 lua-lpeg lua-socket  # Lua 5.1 API (LuaJIT 2.1, 2023 snapshot) and native modules
  libevent-2.1-7                        # game-server connections
  fonts-dejavu-core                     # built-in default font
  fonts-droid-fallback                  # CJK fallback font
  xvfb xauth                            # window tests without a display
  libx11-6 libxi6                       # the window's mouse button events (X Input 2)
  libgl1                                # the window's GL (kept geometry is drawn through it directly)
  xdotool                               # real clicks in window tests
  gcc libc6-dev                         # native call trampoline for Lua
  curl                                  # download benchmark reference
  python3 ffmpeg                        # content build: synthesised sounds, the opening film
  libavformat59 libavcodec59 libswscale6 libswresample4   # video decoding
  libavformat-dev libavcodec-dev libswscale-dev libswresample-dev libavutil-dev   # the video glue's headers
  dbus                                  # private session bus of the notification tests
)

vyx_missing_packages() {
  local p missing=()
  for p in "${VYX_APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

vyx_ensure_packages() {
  local missing
  missing=$(vyx_missing_packages)
  [ -z "$missing" ] && return 0
  echo "Installing Debian packages: $missing"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  # shellcheck disable=SC2086
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing
}

vyx_ensure_dotnet() {
  command -v dotnet >/dev/null 2>&1 || { echo "error: the .NET SDK (dotnet) is not on PATH" >&2; exit 1; }
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
