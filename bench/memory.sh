#!/usr/bin/env bash
# What a playground run holds: the game's own end-of-run memory line (resident, peak, managed heap,
# GC mode) after N frames, headless and windowed, next to a bare Raylib-cs window's peak.
#
#   bench/memory.sh [FRAMES]     default 3600 (a minute at 60 fps; headless runs them unpaced)
set -eu
FRAMES=${1:-3600}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$ROOT/src/App" -c Release -nologo -v q >/dev/null
dotnet build "$ROOT/bench/BareStart" -c Release -nologo -v q >/dev/null
GAME="$ROOT/src/App/bin/Release/net10.0/Rivoreva"
DATA=$(mktemp -d -t rivoreva-memory.XXXXXX)
trap 'rm -rf "$DATA"' EXIT
echo "headless: $(RIVOREVA_MEMORY_REPORT=1 "$GAME" --headless --play playground --frames "$FRAMES" --seed 1 --data-dir "$DATA" 2>&1 >/dev/null | grep '^memory')"
if command -v xvfb-run >/dev/null; then
    X=(xvfb-run -a -s "-screen 0 1280x720x24")
    echo "windowed: $(RIVOREVA_MEMORY_REPORT=1 "${X[@]}" "$GAME" --play playground --frames "$FRAMES" --seed 1 --data-dir "$DATA" 2>&1 >/dev/null | grep '^memory')"
    peak=$("${X[@]}" /usr/bin/time -f %M "$ROOT/bench/BareStart/bin/Release/net10.0/BareStart" 2>&1 >/dev/null | tail -1)
    echo "bare Raylib-cs window, one frame: peak rss $((peak / 1024)) MB"
fi
