# Installs the Debian packages Lumawisp needs, only those missing, saying what it installs.
# Sourced by ./lumawisp and ./test.

lumawisp_runtime_packages=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libgtk-3-0 fonts-dejavu-core xvfb xauth libopenal1 ffmpeg)
lumawisp_test_packages=(xvfb xauth espeak-ng sox ffmpeg)

lumawisp_install() {
  local missing=()
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  echo "Installing missing packages: ${missing[*]}" >&2
  local sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
      echo "Please install as root: apt-get install ${missing[*]}" >&2; return 1
    fi
  fi
  "${sudo[@]}" apt-get update -qq >&2 || true
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
}
