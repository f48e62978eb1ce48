#!/usr/bin/env bash
# Starts or stops the loopback services a test build of the client talks to: the update service
# it asks for its version (127.0.0.1:8800, the build record's test hosts), the game's chat servers
# (TCP 8820, KCP 8821, as content/lua/game/data/servers.lua names them) and the web services
# (8811, the record's notice host), signing with VANTOR_VERSION_MD5_KEY. Fails, naming the
# service and its port, when one cannot start. VANTOR_DEV_PORTS="UPDATE WEB TCP KCP" moves them, for
# a copy running beside another one (the development build record still names the defaults), and
# VANTOR_DEV_STATE its folder of logs, process ids and update tree (default out/devserver).
#
# The update tree (out/devserver/tree) lasts from one start to the next. It is made anew, as a
# release of the packaged content at the package's own version (so the client finds its content
# current), only when it holds no release for the package's version. "release" publishes the
# working tree's content/ as the next version (the fourth number plus one) against the package
# PACKAGE_DIR (default out/client/StreamingAssets, what ./run.sh built): a client started from it
# fetches the changed bundles at its next start, a restart from the game's settings included.
# Releases are signed with the development key (content/keys) unless VANTOR_UPDATE_SIGNING_KEY
# holds a private key.
#
# Given REMOTE_DIR (the remote bundles build-content.sh wrote, VERSION/NAME), the update service
# also serves them where a test build downloads them in game: the record's test update host, the
# test folder "orvane/updatePackage_TEST/android/" and the base version ("1.0" of "1.0.0.0").
# Usage: dev-server.sh start [REMOTE_DIR] | stop | release [PACKAGE_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/inputs.sh
state="${VANTOR_DEV_STATE:-out/devserver}"
tree="$state/tree"

# The version the tree serves ("v" of its reply); empty without a release.
served_version() {
  [ -f "$tree/version.json" ] || return 0
  python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("v",""))' "$tree/version.json"
}

# Stops the services this folder started and waits until they are gone (their ports free again).
stop_services() {
  [ -f "$state/pids" ] || return 0
  local pid pids=()
  while read -r pid; do pids+=("$pid"); kill "$pid" 2>/dev/null || true; done <"$state/pids"
  for pid in "${pids[@]}"; do
    for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.05; done
    kill -9 "$pid" 2>/dev/null || true
  done
  rm -f "$state/pids"
}

case "${1:-}" in
  start)
    mkdir -p "$state"
    build_tool BundleTool
    build_tool DevServer
    version="$(package_version)"
    # A tree from before signed lists (no md5 list signature) would be refused by the client: made anew too.
    if [ "$(cat "$state/package-version" 2>/dev/null)" != "$version" ] || [ -z "$(served_version)" ] \
      || ! compgen -G "$tree/updatePackage/*/md5_*.sig" >/dev/null; then
      rm -rf "$tree"
      content_scripts
      signing_key
      dotnet out/tools/BundleTool/BundleTool.dll release content/bundles content/bundles "$tree" \
        --old-version "$version" --new-version "$version" "${CONTENT_SCRIPTS[@]}" "${SIGNING_KEY[@]}" >/dev/null
      echo "$version" >"$state/package-version"
    fi
    remote="${2:-}"
    if [ -n "$remote" ]; then
      [ -d "$remote" ] || { echo "dev-server.sh: no remote bundle folder $remote" >&2; exit 2; }
      at="$(python3 -c 'import json, urllib.parse
c = json.load(open("content/StreamingAssets/buildconfig.json"))
host = urllib.parse.urlparse(c["Services"]["TestUpdateHost"]).path.strip("/")
base = ".".join(c.get("Version", "1.0.0.0").split(".")[:2])
print("/".join(p for p in (host, "orvane/updatePackage_TEST/android", base) if p))')"
      mkdir -p "$tree/$at"
      cp -r "$remote/." "$tree/$at/"
    fi
    stop_services
    : >"$state/pids"
    # The ports: update, web, tcp, kcp (VANTOR_DEV_PORTS for a copy beside another one; the
    # development build record names the defaults).
    read -r p_update p_web p_tcp p_kcp <<<"${VANTOR_DEV_PORTS:-8800 8811 8820 8821}"
    started=()
    # Starts one service in the background; wait_started checks them all.
    serve() {
      local name="$1" port="$2"; shift 2
      dotnet out/tools/DevServer/DevServer.dll "$@" --port "$port" >"$state/$name.log" 2>&1 &
      echo "$!" >>"$state/pids"
      started+=("$name:$port:$!")
    }
    serve update "$p_update" update --root "$tree" --silent
    serve tcp "$p_tcp" tcp
    serve kcp "$p_kcp" kcp
    serve web "$p_web" web --silent
    # Waits (briefly) until each listens, so the client's first requests find them.
    failed=""
    for entry in "${started[@]}"; do
      IFS=: read -r name port pid <<<"$entry"
      ok=""
      for _ in $(seq 100); do
        kill -0 "$pid" 2>/dev/null || break
        # Each service names its address once it listens; a failure is a line "DevServer: ...".
        if grep -v "^DevServer: " "$state/$name.log" 2>/dev/null | grep -q "127.0.0.1"; then ok=1; break; fi
        sleep 0.05
      done
      if [ -z "$ok" ]; then
        echo "dev-server.sh: the $name service could not start on port $port: $(tail -n 1 "$state/$name.log" 2>/dev/null)" >&2
        failed=1
      fi
    done
    if [ -n "$failed" ]; then stop_services; exit 1; fi
    ;;
  stop)
    stop_services
    ;;
  release)
    package="${2:-out/client/StreamingAssets}"
    [ -f "$package/md5" ] || { echo "dev-server.sh: no package in $package (./run.sh builds it)" >&2; exit 2; }
    build_tool BundleTool
    version="$(package_version "$package/buildconfig.json")"
    current="$(served_version)"
    [ -n "$current" ] || current="$version"
    next="$(python3 -c 'import sys; p = sys.argv[1].split("."); p[3] = str(int(p[3]) + 1); print(".".join(p))' "$current")"
    content_scripts
    signing_key
    dotnet out/tools/BundleTool/BundleTool.dll release "$package" content/bundles "$tree" \
      --old-version "$version" --new-version "$next" --package-version "$version" "${CONTENT_SCRIPTS[@]}" "${SIGNING_KEY[@]}"
    echo "$version" >"$state/package-version"
    echo "dev-server.sh: the update service now serves $next; restart the game (settings) to fetch it"
    ;;
  *)
    echo "usage: dev-server.sh start [REMOTE_DIR] | stop | release [PACKAGE_DIR]" >&2
    exit 2
    ;;
esac
