#!/usr/bin/env bash
# Builds the game for a player who has no .NET SDK: a folder with the executable (on Linux one
# native program; on Windows the executable with the runtime it needs), the content beside it
# and the icon, packed as an archive.
#   packaging/package.sh              # Linux x64: dist/bottlebrush-<version>-linux-x64.tar.gz
#   packaging/package.sh win-x64      # Windows x64: dist/bottlebrush-<version>-win-x64.zip
# The Linux folder also holds bottlebrush.desktop and install-desktop-entry.sh, which puts
# the game in the desktop's menu for the current user.
set -euo pipefail
cd "$(dirname "$0")/.."

rid="${1:-linux-x64}"
case "$rid" in
  linux-x64|win-x64) ;;
  *) echo "package.sh: unknown target \"$rid\" (linux-x64 or win-x64)" >&2; exit 2 ;;
esac

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Bottlebrush/Bottlebrush.csproj)"
name="bottlebrush-$version-$rid"
out="dist/$name"
rm -rf "$out"
if [ "$rid" = "linux-x64" ]; then
  # One native executable, compiled ahead of time (it needs clang and zlib1g-dev): no runtime
  # beside it, nothing compiled at start.
  dotnet publish src/Bottlebrush/Bottlebrush.csproj -c Release -r "$rid" -p:PublishAot=true \
    -p:DebugType=none -p:DebugSymbols=false -p:StripSymbols=true -o "$out"
else
  # Native compilation for Windows needs a Windows machine: from here it is self-contained and
  # precompiled (ReadyToRun), so the start runs native code at once instead of compiling it first.
  dotnet publish src/Bottlebrush/Bottlebrush.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false -o "$out"
fi
# Only the player's files: no API documentation or split-off debug symbols beside the executable.
find "$out" -maxdepth 1 \( -name '*.xml' -o -name '*.pdb' -o -name '*.dbg' \) -delete
cp content/icon.png "$out/bottlebrush.png"

if [ "$rid" = "linux-x64" ]; then
  cp packaging/bottlebrush.desktop "$out/bottlebrush.desktop"
  cp packaging/install-desktop-entry.sh "$out/install-desktop-entry.sh"
  chmod +x "$out/bottlebrush" "$out/install-desktop-entry.sh"
  tar -C dist -czf "dist/$name.tar.gz" "$name"
  echo "dist/$name.tar.gz"
else
  (cd dist && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name")
  echo "dist/$name.zip"
fi
