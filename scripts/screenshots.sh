#!/usr/bin/env bash
# Makes the screenshots the README shows, under a virtual display: the login screen (with a game server of its own
# on a random loopback port), the menu, and a four-seat game against the
# computer in the "2 Goti" mode (pawns stacked and joined) from its first frame through a capture to its end.
# Usage: scripts/screenshots.sh [OUTPUT_DIR]   (default docs/screenshots)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Pachora.Desktop/bin/Release/net10.0/Pachora.Desktop.dll "$@"; }

if ! log="$(dotnet build -c Release src/Pachora.Desktop -nologo 2>&1)"; then echo "$log" >&2; exit 1; fi
# The embedded server keeps its database in the user's data folder: a throwaway one here.
XDG_DATA_HOME="$work/user" PACHORA_BaseUrl="http://127.0.0.1:$(shuf -i 20000-40000 -n 1)/" run --data "$work/login" --frames 60 --screenshot "$out/login.png" >/dev/null
run --scene menu --data "$work/menu" --frames 30 --screenshot "$out/menu.png" >/dev/null
run autoplay --players 4 --mode Master --color 1 --seed 5 --speed 20 --data "$work/game" --screenshots "$work/shots" >/dev/null
for shot in first-frame capture joint end-of-game; do
  if [ -f "$work/shots/$shot.png" ]; then cp "$work/shots/$shot.png" "$out/game-$shot.png"; fi
done
ls -1 "$out"
