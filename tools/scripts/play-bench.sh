#!/bin/sh
# Times a whole level in play in the real window: the robot plays City 6 (its waves, the boss,
# the crowd at its largest) at 1280x720 and at 1920x1080, and the frame times of each run are
# printed from its --stats line, with the machine's load beside them. The character comes from
# a headless run of the whole campaign on a folder of its own, so City 6 is fought with the gear
# and strength a player would bring. Extra arguments go to the window runs, e.g. --msaa 0.
set -e
here=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$here/desktop" -v q -nologo >/dev/null
exe="dotnet $here/desktop/bin/Release/net10.0/gatewatch.dll"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
$exe --headless --autoplay --data-dir "$data" >/dev/null
for size in 1280x720 1920x1080; do
    run="$exe --autoplay --from CityLevel6 --stats --size $size --data-dir $data $*"
    if [ -z "$DISPLAY" ]; then run="xvfb-run -a -s \"-screen 0 2560x1440x24\" $run"; fi
    load=$(cut -d' ' -f1 /proc/loadavg)
    line=$(eval "$run" | grep '^frames=')
    echo "$size (load $load before the run):"
    echo "$line" | tr ' ' '\n' | grep -E '^(frames|frame_ms_p50|frame_ms_p95|frame_ms_p99|frame_ms_max|hitches|draw_calls|triangles|peak_rss_mb)=' | tr '\n' ' '
    echo
done
