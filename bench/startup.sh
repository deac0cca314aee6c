#!/usr/bin/env bash
# Cold start to the menu's first frame against a bare Raylib-cs window start (bench/BareStart:
# opens 1280x720, draws one frame, exits), measured alternately in one X server, whole processes.
#
#   bench/startup.sh [RUNS]      RUNS pairs after one warm-up pair (default 10)
#   RIVOREVA_STARTUP_TRACE=1 src/App/bin/Release/net10.0/Rivoreva --frames 1   where the start goes
#
# Prints the median wall time of each and the median of the per-pair ratios game/bare.
set -eu
RUNS=${1:-10}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
if [ -z "${INSIDE_X:-}" ]; then
    dotnet build "$ROOT/src/App" -c Release -nologo -v q >/dev/null
    dotnet build "$ROOT/bench/BareStart" -c Release -nologo -v q >/dev/null
    exec env INSIDE_X=1 xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
GAME="$ROOT/src/App/bin/Release/net10.0/Rivoreva"
BARE="$ROOT/bench/BareStart/bin/Release/net10.0/BareStart"
DATA=$(mktemp -d -t rivoreva-startup.XXXXXX)
trap 'rm -rf "$DATA"' EXIT
ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(((t1 - t0) / 1000000)); }
game=(); bare=(); ratio=()
for ((i = 0; i <= RUNS; i++)); do
    g=$(ms "$GAME" --frames 1 --data-dir "$DATA")
    b=$(ms "$BARE")
    [ "$i" -eq 0 ] && continue
    game+=("$g"); bare+=("$b"); ratio+=("$(awk -v g="$g" -v b="$b" 'BEGIN { printf "%.3f", g / b }')")
done
median() { printf '%s\n' "$@" | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
echo "game (menu, first frame, exit): median $(median "${game[@]}") ms"
echo "bare Raylib-cs window:          median $(median "${bare[@]}") ms"
echo "ratio game/bare, per pair:      median $(median "${ratio[@]}")  (goal: at most 2)"
