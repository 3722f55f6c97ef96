#!/usr/bin/env bash
# Installs what the client and its tests need on Debian, only where it is missing, then restores NuGet.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

# Xvfb and xauth run the window tests; Mesa's DRI and GLX give software OpenGL; the X libraries are
# the ones the window library loads; the fonts draw CJK and Latin text; lua-cjson is the scripts' JSON;
# xz-utils is the reference decoder of the package benchmark.
packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
          libxtst6 fonts-droid-fallback fonts-dejavu-core lua-cjson xz-utils)

missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing+=("$p")
    fi
done

if ((${#missing[@]} > 0)); then
    echo "setup: installing ${missing[*]}"
    sudo=()
    if [ "$(id -u)" -ne 0 ]; then sudo=(sudo); fi
    "${sudo[@]}" apt-get update
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK (dotnet) is not installed; install it, then run this again." >&2
    exit 1
fi

dotnet restore Client.sln
