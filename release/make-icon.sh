#!/usr/bin/env bash
# Draws the game's icon, release/rampart-rover.png, from the game itself: the garage's car carrying a tower of three
# armed blocks, as the game renders it, cut square around the car and scaled to 256x256. Needs a display (DISPLAY, or
# Xvfb: bash release/make-icon.sh :NN starts one there) and ImageMagick's convert.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
work="$(mktemp -d)"
server=""
trap '[ -n "$server" ] && kill "$server"; rm -rf "$work"' EXIT
if [ -n "${1:-}" ]; then
  Xvfb "$1" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  server=$!
  export DISPLAY="$1"
  sleep 1
fi
# A garage with a gun turret, a flamethrower and a saw launcher stacked on the car.
cat >"$work/progress.json" <<'JSON'
{"OwnedBlockCount": 3, "Block_0_Type": 0, "Block_1_Type": 1, "Block_2_Type": 2, "Block_0_Level": 2, "Block_1_Level": 2, "Block_2_Level": 2, "PlayerMoney": 1000}
JSON
LIBGL_ALWAYS_SOFTWARE=1 dotnet run --project "$root/src/Rampart.Desktop" -c Release -- \
  --save-dir "$work" --size 1024x768 --frames 60 --screenshot "$work/garage.png" >/dev/null
convert "$work/garage.png" -crop 290x290+15+315 +repage -resize 256x256 -strip "$here/rampart-rover.png"
echo "icon: $here/rampart-rover.png"
