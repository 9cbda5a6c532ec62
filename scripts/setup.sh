# Sourced by ./run and ./test: installs what a fresh Debian machine lacks, and nothing when all is there.
APT_PACKAGES=(
  xvfb xauth
  libluajit-5.1-2 lua-lpeg lua-cjson lua-socket
  fonts-dejavu-core fonts-droid-fallback
  protobuf-compiler liblz4-dev lz4 gcc
  curl openssl python3 fontconfig
  vsftpd nginx-light
  imagemagick
  libgl1-mesa-dri libxrandr2 libxcursor1 libxi6 libxinerama1
  libc6-dev
)

setup_system() {
  local missing=() p
  for p in "${APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing missing system packages: ${missing[*]}"
    local sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
  fi
  if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks | grep -q '^10\.'; then
    echo "The .NET 10 SDK is needed (dotnet on PATH): see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    exit 1
  fi
}

# Runs a command under a virtual display when there is no real one.
with_display() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi
}
