#!/usr/bin/env bash
# Packs content/bundles into the package folder (StreamingAssets) of a client build:
# gzip bundles under data/, the md5 list and the unpack lists. The remote bundles (downloaded in
# game, not shipped) go to REMOTE_DIR as VERSION/NAME, for the update host to serve, and the
# package gets the remote list and "RemoteRes" in its build record.
# Usage: build-content.sh OUT_DIR [REMOTE_DIR]   (REMOTE_DIR defaults to OUT_DIR-remote)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-out/client}"
remote_out="${2:-${out%/}-remote}"
dotnet build tools/BundleTool/BundleTool.csproj -c Release -nologo -v q -o out/tools/BundleTool
version="$(python3 -c 'import json,sys; print(json.load(open("content/StreamingAssets/buildconfig.json")).get("Version","1.0.0.0"))')"
# The script bundles of processor kind 0 (the desktop): the binding layer's scripts, the game
# scripts and one language bundle per folder under content/lua/lang.
scripts=(--scripts bindout0=src/Engine/Lua/Scripts --scripts luaout0=content/lua/game)
for lang in content/lua/lang/*/; do
  code="$(basename "$lang")"
  scripts+=(--scripts "luaout0lan_${code}=${lang%/}")
done
# The extra content of the settings (content/bundles/extra/banners) is downloaded in game.
remote=extra_banners.vantor3d
rm -rf "$remote_out"
dotnet out/tools/BundleTool/BundleTool.dll pack content/bundles "$out/StreamingAssets" --version "$version" "${scripts[@]}" \
  --remote "$remote" --remote-out "$remote_out"
