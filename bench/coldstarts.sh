#!/usr/bin/env bash
# Windowed cold starts in a row, each under its own xvfb-run, counting the ones that die.
# The first half runs on a quiet machine, the second half while one busy loop per core keeps it
# loaded. Starts alternate between the menu and the playground, one frame and a short run.
#
#   bench/coldstarts.sh [N]        N starts in all (default 200)
#   PARALLEL=3 bench/coldstarts.sh  three starts at a time (several X servers at once)
#   SHARED=1                        every start on one X server of the script's own (with PARALLEL,
#                                   several windows open and close on one display at once)
#   NO_BUILD=1                      use the existing Release build
#   BIN=PATH                        start this executable instead (implies nothing about building)
#
# Exit code 0 when no start crashed. A start that fails cleanly (exit 1 with a reason) is counted
# apart from crashes; a crash is any death by a signal.
set -u
N=${1:-200}
PARALLEL=${PARALLEL:-1}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
BIN=${BIN:-"$ROOT/src/App/bin/Release/net10.0/Rivoreva"}
WORK=$(mktemp -d -t rivoreva-coldstarts.XXXXXX)
XVFB_PID=
trap 'stop_load; [ -n "$XVFB_PID" ] && kill "$XVFB_PID"; rm -rf "$WORK"' EXIT

if [ -z "${NO_BUILD:-}" ]; then
    dotnet build "$ROOT/src/App" -c Release -nologo -v q >/dev/null || { echo "build failed"; exit 2; }
fi
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed (apt-get install xvfb xauth)"; exit 2; }
X=(xvfb-run -a -s "-screen 0 1280x720x24")
if [ -n "${SHARED:-}" ]; then
    exec 3< <(Xvfb -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null & echo "pid $!")
    num=
    for _ in 1 2; do
        read -r a b <&3
        if [ "$a" = pid ]; then XVFB_PID=$b; else num=$a; fi
    done
    X=(env DISPLAY=":$num")
fi

LOAD_PIDS=()
start_load() {
    for _ in $(seq 1 "$(nproc)"); do
        sh -c 'while :; do :; done' &
        LOAD_PIDS+=($!)
    done
}
stop_load() {
    for p in "${LOAD_PIDS[@]}"; do kill "$p" 2>/dev/null; done
    LOAD_PIDS=()
}

ARGSETS=(
    "--frames 1"
    "--play playground --frames 1"
    "--frames 60"
    "--play playground --frames 60"
)

one_start() { # index
    local i=$1 d="$WORK/data-$1" args rc
    args=${ARGSETS[$((i % ${#ARGSETS[@]}))]}
    mkdir -p "$d"
    # shellcheck disable=SC2086
    "${X[@]}" "$BIN" --data-dir "$d" $args >"$d/out.txt" 2>&1
    rc=$?
    echo "$i $rc $args" >>"$WORK/results"
    if [ "$rc" -ge 128 ]; then cp "$d/out.txt" "$WORK/crash-$i.txt"; fi
    rm -rf "$d"
}

run_range() { # from to
    local i
    for ((i = $1; i < $2; i++)); do
        one_start "$i" &
        while [ "$(jobs -rp | wc -l)" -ge "$((PARALLEL + ${#LOAD_PIDS[@]}))" ]; do sleep 0.05; done
    done
    for p in $(jobs -rp); do
        case " ${LOAD_PIDS[*]} " in *" $p "*) ;; *) wait "$p" ;; esac
    done
}

: >"$WORK/results"
half=$((N / 2))
echo "quiet: $half starts"
run_range 0 "$half"
echo "loaded ($(nproc) busy loops): $((N - half)) starts"
start_load
run_range "$half" "$N"
stop_load

crashes=$(awk '$2 >= 128' "$WORK/results" | wc -l)
failed=$(awk '$2 > 0 && $2 < 128' "$WORK/results" | wc -l)
quiet_crashes=$(awk -v h="$half" '$1 < h && $2 >= 128' "$WORK/results" | wc -l)
echo "starts: $(wc -l <"$WORK/results")  crashes: $crashes (quiet $quiet_crashes, loaded $((crashes - quiet_crashes)))  clean failures: $failed"
for f in "$WORK"/crash-*.txt; do
    [ -e "$f" ] || continue
    echo "--- $(basename "$f"):"; tail -4 "$f"
done
awk '$2 > 0 && $2 < 128 {print "failed:", $0}' "$WORK/results" | head -5
[ "$crashes" -eq 0 ]
