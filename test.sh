#!/usr/bin/env bash
# Sets up what is missing, builds everything and runs every test (window tests under Xvfb).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# The build and the tests run on a temporary directory of their own, removed at the end: whatever
# the build's compiler servers, a killed child process or the test runner itself leave there never
# reaches the system's.
run_tmp="$(mktemp -d)"
trap 'rm -rf "$run_tmp"' EXIT
export TMPDIR="$run_tmp"
dotnet build Vantor.slnx -c Release -nologo -v q --disable-build-servers
results="$(mktemp -d)"
status=0
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}
for proj in tests/*/*.csproj; do
  name="$(basename "$proj" .csproj)"
  run dotnet test "$proj" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$results/$name.trx" --logger "console;verbosity=minimal" || status=1
done
# One closing line for all projects together.
python3 - "$results" <<'PY' || true
import sys, glob, xml.etree.ElementTree as ET
p = f = s = 0
for path in glob.glob(sys.argv[1] + "/*.trx"):
    c = ET.parse(path).getroot().find(".//{*}Counters")
    if c is None: continue
    p += int(c.get("passed", 0)); f += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0))
    s += int(c.get("notExecuted", 0))
print(f"{p} passed, {f} failed, {s} skipped")
PY
rm -rf "$results"
exit $status
