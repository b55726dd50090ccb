#!/usr/bin/env bash
# Plays the start of the game as a new player does, with the README's run command on a virtual display: the
# loading screens, Home, the map picker after PLAY, and the Sandbox after a map's card is clicked. The four
# pictures are joined into docs/images/flow.png. Needs Xvfb, xdotool and ImageMagick (apt-get install xvfb xdotool imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."

display=:${FLOW_DISPLAY:-93}
work=$(mktemp -d)
trap 'kill "$game" "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build src/Game -c Release -nologo -v q
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
export DISPLAY=$display
sleep 1

# A first run: its own data folder, so the services start from their defaults as on a new machine.
XDG_DATA_HOME="$work/data" VOXEL_AUDIO=off dotnet run --project src/Game -c Release --no-build >"$work/game.log" 2>&1 &
game=$!

log() { cat "$work/data/VoxelSandbox/Player.log" 2>/dev/null || true; }
wait_for() { # text in the game's log, seconds
  for _ in $(seq 1 $(($2 * 10))); do
    if log | grep -q "$1"; then return 0; fi
    sleep 0.1
  done
  echo "the game never logged '$1'" >&2
  log >&2
  exit 1
}
shot() { import -display "$display" -window root "$work/$1.png"; }
# A press held over a frame or two: the window reads the buttons once a frame.
click() { xdotool mousemove "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }

# The consent form of the ads comes up over the opening overlay as soon as the configuration is in.
wait_for "sending REMOTE_FEATCHED" 60
sleep 1.5
click 792 492
wait_for "is initialized" 20
sleep 3
shot 1-loading

# The opening overlay counts 12 s, then the app-open ad comes up a second later; its X closes it.
wait_for "Showing app open ad." 20
sleep 1.5
shot ad
click "${FLOW_AD_CLOSE_X:-1240}" "${FLOW_AD_CLOSE_Y:-40}"
sleep 1.5
shot 2-home

click 640 533
# The picker shows its cards a real second after it opens, the City in the middle and the Desert to its right.
sleep 1.8
shot 3-maps

click 956 363
wait_for "Scene 'Sandbox' loaded." 30
sleep 6.5
shot 4-sandbox

montage "$work"/1-loading.png "$work"/2-home.png "$work"/3-maps.png "$work"/4-sandbox.png \
  -resize 640x360 -tile 2x2 -geometry +4+4 -background '#202020' docs/images/flow.png
cp "$work"/*.png "${FLOW_KEEP:-/tmp}/" 2>/dev/null || true
echo "docs/images/flow.png written"
