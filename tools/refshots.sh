#!/usr/bin/env bash
# Takes the reference shots of the window tests anew (every screen of the game in a 1200 x 800 window, kept halved
# under tests/LittleTrains.WindowTests/reference/), after a change of art or layout that is meant. A display is
# opened with xvfb-run when none is there. Names limit it to those shots:  tools/refshots.sh menu corner
# Look at the new pictures before committing them (git diff shows which changed).
set -euo pipefail
cd "$(dirname "$0")/.."

filter="FullyQualifiedName~ReferenceShotTests"
if [ $# -gt 0 ]; then
    names=""
    for n in "$@"; do names="${names:+$names|}DisplayName~$n"; done
    filter="$filter&($names)"
fi

dotnet build tests/LittleTrains.WindowTests -v q -nologo
run=(dotnet test tests/LittleTrains.WindowTests --no-build --filter "$filter" --logger "console;verbosity=normal")
export ALSOFT_DRIVERS=null LITTLETRAINS_REFSHOTS=update
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}"; fi
git status --short -- tests/LittleTrains.WindowTests/reference
