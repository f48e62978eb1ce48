#!/usr/bin/env bash
# Helpers sourced by the other scripts: skip a step whose inputs did not change since it last ran.
#   inputs_hash PATH...         one hash over the names, sizes and times of the files under the
#                               paths (build output folders bin/ and obj/ left out)
#   up_to_date STAMP PATH...    true when STAMP holds the hash of the paths; otherwise notes the
#                               hash in INPUTS_HASH (taken before the step runs, so a file changed
#                               while it runs makes the next run do it again)
#   mark_done STAMP             writes INPUTS_HASH into STAMP once the step succeeded
#   build_tool NAME             builds tools/NAME into out/tools/NAME unless nothing it is built from changed
# shellcheck shell=bash
inputs_hash() {
  find "$@" -type f -not -path '*/bin/*' -not -path '*/obj/*' -printf '%p %s %T@\n' 2>/dev/null | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}
up_to_date() {
  local stamp="$1"; shift
  INPUTS_HASH="$(inputs_hash "$@")"
  [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$INPUTS_HASH" ]
}
mark_done() {
  mkdir -p "$(dirname "$1")"
  echo "$INPUTS_HASH" >"$1"
}
build_tool() {
  local name="$1" out="out/tools/$1"
  local from=("tools/$name" src/Engine src/Framework Directory.Build.props .editorconfig)
  if up_to_date "$out/.inputs" "${from[@]}" && [ -f "$out/$name.dll" ]; then return 0; fi
  dotnet build "tools/$name/$name.csproj" -c Release -nologo -v q -o "$out" >/dev/null
  mark_done "$out/.inputs"
}
# The script bundles of processor kind 0 (the desktop): the binding layer's scripts, the game
# scripts and one language bundle per folder under content/lua/lang, as --scripts options.
content_scripts() {
  CONTENT_SCRIPTS=(--scripts bindout0=src/Engine/Lua/Scripts --scripts luaout0=content/lua/game)
  local lang code
  for lang in content/lua/lang/*/; do
    code="$(basename "$lang")"
    CONTENT_SCRIPTS+=(--scripts "luaout0lan_${code}=${lang%/}")
  done
}
# The package's content version, from its build record.
package_version() {
  python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("Version","1.0.0.0"))' "${1:-content/StreamingAssets/buildconfig.json}"
}
# The signing key of pack and release, as options: none when $VANTOR_UPDATE_SIGNING_KEY holds a
# private key (BundleTool reads it there), else the sample's development key pair.
signing_key() {
  if [ -n "${VANTOR_UPDATE_SIGNING_KEY:-}" ]; then SIGNING_KEY=(); else SIGNING_KEY=(--key content/keys/dev-update-signing.key); fi
}
