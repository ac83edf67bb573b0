# Sourced by run.sh and test.sh: installs what a fresh Debian machine with the .NET SDK lacks, asking for
# root only when something is missing, and saying what it installs.

need_packages() {
  local missing=()
  # Mesa's GL and EGL drivers: the app and the GL tests need a real OpenGL 4.5 context.
  for lib in libEGL.so.1 libGL.so.1 libEGL_mesa.so.0; do
    if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then
      case "$lib" in
        libEGL.so.1) missing+=(libegl1) ;;
        libGL.so.1) missing+=(libgl1) ;;
        libEGL_mesa.so.0) missing+=(libegl-mesa0 libgl1-mesa-dri) ;;
      esac
    fi
  done
  if [ ! -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] && [ ! -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ]; then
    missing+=(libgl1-mesa-dri)
  fi
  printf '%s\n' "${missing[@]}" | sort -u | grep -v '^$' || true
}

ensure_prerequisites() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET SDK (10.0) is needed: https://dotnet.microsoft.com/download" >&2
    exit 1
  fi
  local packages
  packages=$(need_packages | tr '\n' ' ')
  if [ -n "${packages// /}" ]; then
    echo "Installing Debian packages: $packages" >&2
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
    $sudo apt-get update -qq
    # shellcheck disable=SC2086
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq $packages >&2
  fi
}
