#!/usr/bin/env bash
# Makes a release a player can unpack and start, without .NET on their machine:
#   build/publish.sh [linux-x64] [win-x64]      (both when none is named)
# Each platform gets a folder and an archive under artifacts/ (or $OUT): brawlline-VERSION-RID/ and
# brawlline-VERSION-RID.tar.gz (Linux) or .zip (Windows). The runtime, the native raylib and SQLite
# libraries and the game are inside; the code is compiled ahead of time (ReadyToRun) for a quicker start,
# the runtime and the game as one composite image, so that even the runtime's collections of the game's own
# types start compiled (a plain ReadyToRun build leaves those, some hundreds of methods, to the JIT at start).
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64)
out=${OUT:-artifacts}
mkdir -p "$out"
version=$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version -nologo)

# The release's README must be the player's, and on Linux name the C library floor the shipped libraries
# ask for (the highest GLIBC_x.y the loader is asked for): a newer window library moves the floor.
check_readme() {
  local dir=$1 rid=$2
  grep -q "Install and start" "$dir/README.txt" || { echo "publish: $dir/README.txt is not the player's README" >&2; exit 1; }
  if grep -qi "dotnet\|\.ci/run" "$dir/README.txt"; then echo "publish: the player's README talks about building" >&2; exit 1; fi
  [ "$rid" = linux-x64 ] || return 0
  local stated needed
  stated=$(grep -o 'glibc) [0-9]*\.[0-9]*' "$dir/README.txt" | grep -o '[0-9.]*$' | head -1)
  if ! command -v objdump >/dev/null 2>&1; then echo "publish: no objdump here; the glibc floor ($stated) is not checked" >&2; return 0; fi
  needed=$(find "$dir" -type f \( -name '*.so' -o -name brawlline \) -exec objdump -T {} \; 2>/dev/null \
    | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -V | tail -1)
  if [ "$stated" != "$needed" ]; then
    echo "publish: the release needs glibc $needed but its README says ${stated:-nothing}" >&2; exit 1
  fi
  echo "publish: glibc floor $stated, as the libraries ask"
}

# The Windows program file's version resource names the game (Explorer and the task manager show it).
check_exe_names() {
  local exe=$1
  command -v python3 >/dev/null 2>&1 || { echo "publish: no python3 here; $exe's names are not checked" >&2; return 0; }
  python3 - "$exe" <<'PY' || exit 1
import sys
data = open(sys.argv[1], 'rb').read()
for key in ('FileDescription', 'ProductName', 'CompanyName'):
    at = data.find(key.encode('utf-16le'))
    value = data[at + 2 * len(key):at + 2 * len(key) + 64].decode('utf-16le', 'ignore').strip('\0').split('\0')[0] if at >= 0 else None
    if value != 'Brawl Line':
        sys.exit(f"publish: {sys.argv[1]}: {key} reads {value!r}, not 'Brawl Line'")
print(f"publish: {sys.argv[1]} names Brawl Line")
PY
}

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64) ;; *) echo "publish: unknown platform '$rid' (linux-x64, win-x64)" >&2; exit 2 ;; esac
  name="brawlline-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  echo "publish: $name"
  extra=()
  if [ "$rid" = win-x64 ]; then
    # The program file's own icon, as Explorer shows it: drawn by the game itself, built for this machine first.
    dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v quiet >/dev/null
    icons="$out/.icons"
    rm -rf "$icons"
    dotnet src/Desktop/bin/Release/net10.0/brawlline.dll desktop-files --out "$icons" >/dev/null
    extra=(-p:ApplicationIcon="$(cd "$icons" && pwd)/brawlline.ico")
  fi
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:GenerateDocumentationFile=false "${extra[@]}" -o "$dir" -nologo -v quiet
  # The player's README (install, play, files, the system it needs), not the developers' one.
  sed "s/VERSION/$version/g" build/player-readme.txt > "$dir/README.txt"
  check_readme "$dir" "$rid"

  if [ "$rid" = linux-x64 ]; then
    # The icon at the usual sizes and a desktop entry, and a script that puts both in the player's menu.
    if [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
      "$dir/brawlline" desktop-files --out "$dir/share" >/dev/null
    else
      dotnet "src/Desktop/bin/Release/net10.0/brawlline.dll" desktop-files --out "$dir/share" >/dev/null
    fi
    cat > "$dir/install-menu-entry.sh" <<'SCRIPT'
#!/bin/sh
# Puts Brawl Line into this user's desktop menu, pointing at this folder; --remove takes it out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
if [ "${1:-}" = --remove ]; then
  rm -f "$data/applications/brawlline.desktop"
  for s in 16 24 32 48 64 128 256; do rm -f "$data/icons/hicolor/${s}x${s}/apps/brawlline.png"; done
  echo "Brawl Line is out of the menu (your progress is kept)."
  exit 0
fi
for s in 16 24 32 48 64 128 256; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/brawlline-$s.png" "$data/icons/hicolor/${s}x${s}/apps/brawlline.png"
done
tmp=$(mktemp -d)
"$here/brawlline" desktop-files --out "$tmp" --exec "$here/brawlline" >/dev/null
mkdir -p "$data/applications"
cp "$tmp/brawlline.desktop" "$data/applications/brawlline.desktop"
rm -rf "$tmp"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Brawl Line is in the menu."
SCRIPT
    chmod +x "$dir/install-menu-entry.sh" "$dir/brawlline"
    tar -C "$out" -czf "$out/$name.tar.gz" "$name"
    echo "publish: $out/$name.tar.gz"
  else
    check_exe_names "$dir/brawlline.exe"
    rm -rf "$out/.icons"
    if command -v zip >/dev/null 2>&1; then (cd "$out" && zip -qr "$name.zip" "$name")
    else (cd "$out" && python3 -m zipfile -c "$name.zip" "$name"); fi
    echo "publish: $out/$name.zip"
  fi
done
