#!/usr/bin/env bash
# Builds a self-contained Linux release into publish/linux-x64 (no .NET install needed to run it)
# and puts the desktop entry beside it.
set -euo pipefail
cd "$(dirname "$0")/.."
rid="${1:-linux-x64}"
out="publish/$rid"
dotnet publish src/game/Game.csproj -c Release -r "$rid" --self-contained true -p:PublishSingleFile=false -o "$out"
cp packaging/hitch-and-haul.desktop "$out/"
echo "published to $out; run $out/HitchHaul"
