#!/usr/bin/env bash
# The fast form of the game: a ReadyToRun publish (the code compiled ahead of time, so the start does not wait for
# the JIT). Writes publish/<runtime>/ ; run the game with publish/<runtime>/LittleTrains.
# Usage: tools/publish.sh [runtime]   (default: this machine's, e.g. linux-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
rid="${1:-$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)}"
rid="${rid:-linux-x64}"
dotnet publish src/desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "publish/$rid"
echo "published: publish/$rid/LittleTrains"
