#!/usr/bin/env bash
# Starts or stops the loopback update service that a test build of the client asks for its
# version (127.0.0.1:8800, the build record's test hosts). The tree is a release of the packaged
# content at the package's own version, so the client finds its content current.
# Usage: dev-server.sh start|stop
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
    dotnet out/tools/DevServer/DevServer.dll update --root "$state/tree" --port 8800 --silent >"$state/log.txt" 2>&1 &
    echo $! >"$state/pid"
    # Wait (briefly) until it listens, so the client's first request finds it.
    for _ in $(seq 50); do
      if grep -q "update service" "$state/log.txt" 2>/dev/null; then break; fi
      sleep 0.1
    done
    ;;
  stop)
    if [ -f "$state/pid" ]; then
      kill "$(cat "$state/pid")" 2>/dev/null || true
      rm -f "$state/pid"
    fi
    ;;
  *)
    echo "usage: dev-server.sh start|stop" >&2
    exit 2
    ;;
esac
