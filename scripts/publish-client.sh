#!/usr/bin/env bash
# Publishes the client for this machine into OUT_DIR (default out/client): self-contained (the .NET
# libraries trimmed to what it reaches, see src/Client/Vantor.Client.csproj), with the
# client, the framework and the .NET libraries compiled ahead of time into one composite image.
# On a processor with AVX2 the image targets it, so the vector paths of the libraries need no
# compilation at start either. Nothing is published again when no source changed since the last
# publish into OUT_DIR. Usage: publish-client.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/inputs.sh
out="${1:-out/client}"
from=(src Directory.Build.props .editorconfig content/StreamingAssets scripts/publish-client.sh)
if up_to_date "$out/.inputs" "${from[@]}" && [ -x "$out/vantor" ]; then exit 0; fi
# The image is laid out by the start-up profile (src/Client/startup.mibc, see Vantor.Client.csproj):
# the methods the client runs up to its first screen come first, in the order it first runs them,
# so they share few pages instead of touching most of the image.
crossgen="--method-layout:ExclusiveWeight"
if grep -qw avx2 /proc/cpuinfo 2>/dev/null && grep -qw bmi2 /proc/cpuinfo && grep -qw fma /proc/cpuinfo; then
  crossgen="--instruction-set:x86-64-v3%3B$crossgen"
fi
dotnet publish src/Client/Vantor.Client.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true "-p:PublishReadyToRunCrossgen2ExtraArgs=$crossgen" \
  -nologo -v q -o "$out"
mark_done "$out/.inputs"
