#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the client in a window (under Xvfb when no
# display is set). Flags are passed to the client: ./run.sh --headless --frames 100
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# Published compiled ahead of time (scripts/publish-client.sh), which cuts the start to a fraction.
bash scripts/publish-client.sh out/client
if [ -x scripts/build-content.sh ]; then bash scripts/build-content.sh out/client; fi
# The signing key of the notice service, shared by the loopback web services and the client
# (a development value unless one is given).
export VANTOR_VERSION_MD5_KEY="${VANTOR_VERSION_MD5_KEY:-0123456789abcdef0123456789abcdef}"
if [ -x scripts/dev-server.sh ]; then bash scripts/dev-server.sh start out/client-remote; trap 'bash scripts/dev-server.sh stop' EXIT; fi
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ "$headless" = 1 ] || [ -n "${DISPLAY:-}" ]; then
  out/client/vantor "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" out/client/vantor "$@"
fi
