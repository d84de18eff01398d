#!/usr/bin/env bash
# Frame times of the game scene in a real window under Xvfb at 1280x720: one whole autoplay game, frames uncapped.
# Prints the desktop program's summary line: the game's own work per frame (input, the world's step and building
# the draw calls, before the renderer flushes) and the whole frame through EndDrawing, median and 99th percentile,
# and the longest garbage-collection pause that fell in a frame.
# Usage: bench/frame-time.sh [autoplay options...]   (default: 4 players, Classic, seed 1, speed 10)
set -euo pipefail
cd "$(dirname "$0")/.."
if ! log="$(dotnet build -c Release src/Pachora.Desktop -nologo 2>&1)"; then echo "$log" >&2; exit 1; fi
args=("$@")
if [ ${#args[@]} -eq 0 ]; then args=(--players 4 --mode Classic --seed 1 --speed 10); fi
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Pachora.Desktop/bin/Release/net10.0/Pachora.Desktop.dll \
  autoplay --fps 0 "${args[@]}" 2>/dev/null | grep -E "frames;|game ended|did not end"
