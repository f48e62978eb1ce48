#!/usr/bin/env bash
# Packs content/bundles into the package folder (StreamingAssets) of a client build:
# gzip bundles under data/, the md5 list and the unpack lists. Usage: build-content.sh OUT_DIR
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-out/client}"
dotnet build tools/BundleTool/BundleTool.csproj -c Release -nologo -v q -o out/tools/BundleTool
version="$(python3 -c 'import json,sys; print(json.load(open("content/StreamingAssets/buildconfig.json")).get("Version","1.0.0.0"))')"
dotnet out/tools/BundleTool/BundleTool.dll pack content/bundles "$out/StreamingAssets" --version "$version"
