# Installs the Debian packages Lumawisp needs, only those missing, saying what it installs.
# Sourced by ./lumawisp and ./test.

lumawisp_runtime_packages=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libgtk-3-0 fonts-dejavu-core xvfb xauth libopenal1 ffmpeg)
lumawisp_test_packages=(xvfb xauth espeak-ng sox ffmpeg pulseaudio pulseaudio-utils desktop-file-utils xdg-utils)
# An RTSP server for the phone-stream test: GStreamer's, through Python.
lumawisp_test_packages+=(python3-gi gir1.2-gst-rtsp-server-1.0 gstreamer1.0-plugins-base gstreamer1.0-plugins-good)

# Found without starting a process: ./lumawisp's every call goes through here.
lumawisp_scripts="${BASH_SOURCE[0]%/*}"
[ "$lumawisp_scripts" = "${BASH_SOURCE[0]}" ] && lumawisp_scripts=.
case "$lumawisp_scripts" in /*) ;; *) lumawisp_scripts="$PWD/$lumawisp_scripts" ;; esac
lumawisp_out="$lumawisp_scripts/../out"

# The packages found installed at the last check. It holds while dpkg's status file is older: any
# install or removal rewrites that file.
lumawisp_packages_stamp="$lumawisp_out/.packages-installed"

lumawisp_install() {
  local status="${DPKG_ADMINDIR:-/var/lib/dpkg}/status"
  local p
  if [ -f "$lumawisp_packages_stamp" ] && [ -f "$status" ] && [ "$lumawisp_packages_stamp" -nt "$status" ]; then
    # Read by the shell itself: a grep for each package took longer than the program's own start.
    local -A checked=()
    local line unchecked=0
    while IFS= read -r line; do [ -n "$line" ] && checked["$line"]=1; done <"$lumawisp_packages_stamp"
    for p in "$@"; do [ -n "${checked[$p]:-}" ] || unchecked=1; done
    [ "$unchecked" = 0 ] && return 0
  fi
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing missing packages: ${missing[*]}" >&2
    local sudo=()
    if [ "$(id -u)" -ne 0 ]; then
      if command -v sudo >/dev/null 2>&1; then sudo=(sudo); else
        echo "Please install as root: apt-get install ${missing[*]}" >&2; return 1
      fi
    fi
    "${sudo[@]}" apt-get update -qq >&2 || true
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 || return 1
  fi
  # Only a time saver: a checkout that cannot be written checks every time.
  { mkdir -p "$lumawisp_out" && printf '%s\n' "$@" >"$lumawisp_packages_stamp"; } 2>/dev/null || true
}

# Names, sizes and times of the files the program is built from (build output left out): any edited,
# added or removed file gives another listing, whatever the clock says. One process, in find's own
# order (the same while nothing changes; a different order only builds once more).
lumawisp_sources_fingerprint() {
  (
    cd "$1" || exit 1
    find src assets Directory.Build.props Directory.Packages.props global.json .editorconfig \
      \( -name bin -o -name obj \) -prune -o \( -type f -o -type l \) -printf '%p %s %T@\n' 2>/dev/null || true
  )
}
