#!/usr/bin/env bash
# Publishes the client for this machine into OUT_DIR (default out/client): self-contained (the .NET
# libraries trimmed to what it reaches, see src/Client/Vantor.Client.csproj), with the
# client, the framework and the .NET libraries compiled ahead of time into one composite image.
# On a processor with AVX2 the image targets it, so the vector paths of the libraries need no
# compilation at start either; the compile takes the runtime pack's start-up profile and the
# client's own (tools/StartupProfile), so the methods the runtime calls itself are compiled too.
# Nothing is published again when no source changed since the last publish into OUT_DIR.
# Usage: publish-client.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
. scripts/inputs.sh
out="${1:-out/client}"
from=(src tools/StartupProfile Directory.Build.props .editorconfig content/StreamingAssets scripts/publish-client.sh)
if up_to_date "$out/.inputs" "${from[@]}" && [ -x "$out/vantor" ]; then exit 0; fi
isa=()
if grep -qw avx2 /proc/cpuinfo 2>/dev/null && grep -qw bmi2 /proc/cpuinfo && grep -qw fma /proc/cpuinfo; then
  isa=("-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3")
fi
# The client's own start-up profile: the runtime's entry points the compiler would leave to the JIT.
profile_dir="$(mktemp -d)"
trap 'rm -rf "$profile_dir"' EXIT
dotnet build tools/StartupProfile/StartupProfile.csproj -c Release -nologo -v q -o "$profile_dir/tool" >/dev/null
dotnet "$profile_dir/tool/StartupProfile.dll" "$profile_dir/startup.mibc"
dotnet publish src/Client/Vantor.Client.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true "${isa[@]}" \
  -p:VantorStartupProfile="$profile_dir/startup.mibc" -nologo -v q -o "$out"
mark_done "$out/.inputs"
