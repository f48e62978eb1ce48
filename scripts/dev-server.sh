#!/usr/bin/env bash
# Starts or stops the loopback services a test build of the client talks to: the update service
# it asks for its version (127.0.0.1:8800, the build record's test hosts; the tree is a release of
# the packaged content at the package's own version, so the client finds its content current), the
# game's chat servers (TCP 8820, KCP 8821, as content/lua/game/data/servers.lua names them) and the
# web services (8811, the record's notice host), signing with VANTOR_VERSION_MD5_KEY. Given
# REMOTE_DIR (the remote bundles build-content.sh wrote, VERSION/NAME), the update service also
# serves them where a test build downloads them in game: the record's test update host, the test
# folder "orvane/updatePackage_TEST/android/" and the base version ("1.0" of "1.0.0.0").
# Usage: dev-server.sh start [REMOTE_DIR] | stop
set -euo pipefail
cd "$(dirname "$0")/.."
state=out/devserver
case "${1:-}" in
  start)
    mkdir -p "$state"
    dotnet build tools/BundleTool/BundleTool.csproj -c Release -nologo -v q -o out/tools/BundleTool >/dev/null
    dotnet build tools/DevServer/DevServer.csproj -c Release -nologo -v q -o out/tools/DevServer >/dev/null
    version="$(python3 -c 'import json; print(json.load(open("content/StreamingAssets/buildconfig.json")).get("Version","1.0.0.0"))')"
    rm -rf "$state/tree"
    dotnet out/tools/BundleTool/BundleTool.dll release content/bundles content/bundles "$state/tree" \
      --old-version "$version" --new-version "$version" >/dev/null
    remote="${2:-}"
    if [ -n "$remote" ]; then
      [ -d "$remote" ] || { echo "dev-server.sh: no remote bundle folder $remote" >&2; exit 2; }
      at="$(python3 -c 'import json, urllib.parse
c = json.load(open("content/StreamingAssets/buildconfig.json"))
host = urllib.parse.urlparse(c["Services"]["TestUpdateHost"]).path.strip("/")
base = ".".join(c.get("Version", "1.0.0.0").split(".")[:2])
print("/".join(p for p in (host, "orvane/updatePackage_TEST/android", base) if p))')"
      mkdir -p "$state/tree/$at"
      cp -r "$remote/." "$state/tree/$at/"
    fi
    : >"$state/pids"
    serve() {
      local name="$1"; shift
      dotnet out/tools/DevServer/DevServer.dll "$@" >"$state/$name.log" 2>&1 &
      echo $! >>"$state/pids"
    }
    serve update update --root "$state/tree" --port 8800 --silent
    serve tcp tcp --port 8820
    serve kcp kcp --port 8821
    serve web web --port 8811 --silent
    # Wait (briefly) until each listens, so the client's first requests find them.
    for name in update tcp kcp web; do
      for _ in $(seq 50); do
        if grep -q "127.0.0.1" "$state/$name.log" 2>/dev/null; then break; fi
        sleep 0.1
      done
    done
    ;;
  stop)
    if [ -f "$state/pids" ]; then
      while read -r pid; do kill "$pid" 2>/dev/null || true; done <"$state/pids"
      rm -f "$state/pids"
    fi
    ;;
  *)
    echo "usage: dev-server.sh start|stop" >&2
    exit 2
    ;;
esac
