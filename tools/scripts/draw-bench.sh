#!/bin/sh
# Times every scene's frame in the real window against an empty frame of the same window,
# under a virtual screen when there is no display. Extra arguments go to the game, e.g.
#   tools/scripts/draw-bench.sh --msaa 0
#   tools/scripts/draw-bench.sh --scene CastleTutorial
set -e
here=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$here/desktop" -v q -nologo >/dev/null
exe="dotnet $here/desktop/bin/Release/net10.0/gatewatch.dll"
if [ -z "$DISPLAY" ]; then
    exec xvfb-run -a -s "-screen 0 2560x1440x24" $exe --bench-draw "$@"
fi
exec $exe --bench-draw "$@"
