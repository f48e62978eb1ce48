#!/usr/bin/env bash
# Packs content/bundles into the package folder (StreamingAssets) of a client build:
# gzip bundles under data/, the md5 list and the unpack lists. The remote bundles (downloaded in
# game, not shipped) go to REMOTE_DIR as VERSION/NAME, for the update host to serve, and the
# package gets the remote list and "RemoteRes" in its build record, and "CheckUpdate" on: the
# md5 list is signed (development key unless VANTOR_UPDATE_SIGNING_KEY holds one), and the build
# record gets the key's public half ("UpdatePublicKey"); the
# build asks the local update service of scripts/dev-server.sh for its version. Nothing is packed again when
# neither the content nor the tool changed since the last run.
# Usage: build-content.sh OUT_DIR [REMOTE_DIR]   (REMOTE_DIR defaults to OUT_DIR-remote)
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/inputs.sh
out="${1:-out/client}"
remote_out="${2:-${out%/}-remote}"
build_tool BundleTool
stamp="$out/StreamingAssets/.content-inputs"
from=(content src/Engine/Lua/Scripts out/tools/BundleTool/.inputs scripts/build-content.sh)
# The client's publish copies the package's build record anew; a pack after it edits the record.
[ -f "$out/.inputs" ] && from+=("$out/.inputs")
if up_to_date "$stamp" "${from[@]}" && [ -d "$remote_out" ]; then exit 0; fi
version="$(package_version)"
content_scripts
signing_key
# The extra content of the settings (content/bundles/extra/banners) is downloaded in game.
remote=extra_banners.vantor3d
rm -rf "$remote_out"
dotnet out/tools/BundleTool/BundleTool.dll pack content/bundles "$out/StreamingAssets" --version "$version" "${CONTENT_SCRIPTS[@]}" "${SIGNING_KEY[@]}" \
  --remote "$remote" --remote-out "$remote_out"
# The development build checks for updates against the local update service (scripts/dev-server.sh).
python3 - "$out/StreamingAssets/buildconfig.json" <<'PY'
import json, os, sys
path = sys.argv[1]
record = json.load(open(path))
if record.get("CheckUpdate") is not True:
    record["CheckUpdate"] = True
    with open(path + ".tmp", "w") as f:
        json.dump(record, f, indent=2)
        f.write("\n")
    os.replace(path + ".tmp", path)
PY
mark_done "$stamp"
