#!/usr/bin/env bash
# Builds the game for a player who has no .NET SDK: a self-contained folder with the
# executable, the runtime it needs, the content beside it and the icon, packed as an archive.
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
# Precompiled (ReadyToRun): the start runs native code at once instead of compiling it first.
dotnet publish src/Bottlebrush/Bottlebrush.csproj -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
  -p:DebugType=none -p:DebugSymbols=false -o "$out"
# Only the player's files: no API documentation beside the assemblies.
find "$out" -maxdepth 1 -name '*.xml' -delete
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
