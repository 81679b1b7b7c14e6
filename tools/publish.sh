#!/usr/bin/env bash
# The ahead-of-time forms of the game, compiled before it runs so the start does not wait for the JIT.
#
#   tools/publish.sh [runtime]            ReadyToRun, using the .NET installed on this machine: publish/<runtime>/
#   tools/publish.sh --package [runtime] [folder] [msbuild properties...]
#                                         the game as the packages ship it (tools/package/package.sh builds them
#                                         with this): self-contained, its code and the .NET libraries it uses
#                                         compiled ahead into one composite image, no symbol files;
#                                         publish/<runtime>-package/ unless a folder is given
#
# Run the game with publish/<runtime>/LittleTrains (or publish/<runtime>-package/LittleTrains).
# The runtime defaults to this machine's, e.g. linux-x64.
set -euo pipefail
cd "$(dirname "$0")/.."
package=0
if [ "${1:-}" = "--package" ]; then package=1; shift; fi
rid="${1:-}"
[ $# -gt 0 ] && shift
if [ -z "$rid" ]; then rid="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)"; fi
rid="${rid:-linux-x64}"
# Each form keeps its own build and intermediate files: the self-contained one would leave its runtime in the
# normal build's folder, the composite image's files are not the ReadyToRun ones, and a publish would put the
# uncompiled libraries back into the normal Release build's folder (which its build compiles ahead itself).
if [ $package = 1 ]; then
  out="${1:-publish/$rid-package}"
  [ $# -gt 0 ] && shift
  dotnet publish src/desktop/LittleTrains.Desktop.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:DebugType=none -p:DebugSymbols=false \
    -p:IntermediateOutputPath="obj/package/$rid/" -p:OutputPath="bin/package/$rid/" "$@" -o "$out" -v quiet -nologo
  # Native libraries bring their debug symbols along (a hundred MB on Windows); players need none of them.
  find "$out" -name '*.pdb' -delete
else
  out="publish/$rid"
  dotnet publish src/desktop/LittleTrains.Desktop.csproj -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -p:IntermediateOutputPath="obj/r2r/$rid/" -p:OutputPath="bin/r2r/$rid/" -o "$out"
fi
echo "published: $out/LittleTrains"
