#!/usr/bin/env bash
# Builds a self-contained Linux release into publish/linux-x64 (no .NET install needed to run it)
# and puts the desktop entry, its icon and the menu installer beside it.
set -euo pipefail
cd "$(dirname "$0")/.."
rid="${1:-linux-x64}"
out="publish/$rid"
dotnet publish src/game/Game.csproj -c Release -r "$rid" --self-contained true -p:PublishSingleFile=false -o "$out"
cp packaging/hitch-and-haul.desktop packaging/hitch-and-haul.png packaging/install.sh "$out/"
echo "published to $out; run $out/HitchHaul, or $out/install.sh to add it to the application menu"
