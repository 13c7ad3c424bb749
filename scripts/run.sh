#!/usr/bin/env bash
# Runs the launcher against the development hosts: packs the sample content into out/resources, starts
# tools/DevHost with it on its fixed ports in the background, opens the launcher window and stops the host when the
# launcher exits. Extra options go to the launcher, for example: bash scripts/run.sh --headless --network none
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bash scripts/deps.sh $(cat scripts/test-packages.txt)
mkdir -p out

echo "Packing the sample content into out/resources ..."
dotnet run --project tools/Pack -c Release -- --out out/resources --quiet
# The app trusts manifests signed with the development key in .keys/, which Pack or the build makes, whichever runs first.
dotnet build src/App -c Release -nologo -v q
dotnet build tools/DevHost -c Release -nologo -v q

dotnet tools/DevHost/bin/Release/net10.0/DevHost.dll --resources out/resources --uploads out/uploads \
  --journal out/devhost-journal.jsonl >out/devhost.log 2>&1 &
host=$!
trap 'kill "$host" 2>/dev/null || true; wait "$host" 2>/dev/null || true' EXIT

for _ in $(seq 1 100); do
  if ! kill -0 "$host" 2>/dev/null; then
    echo "DevHost stopped at start (is another one using ports 18080-18095?):" >&2
    cat out/devhost.log >&2
    exit 1
  fi
  (echo >/dev/tcp/127.0.0.1/18090) 2>/dev/null && break
  sleep 0.1
done
echo "DevHost is serving out/resources (log: out/devhost.log, journal: out/devhost-journal.jsonl)"

status=0
dotnet src/App/bin/Release/net10.0/talmerix.dll "$@" || status=$?
exit "$status"
