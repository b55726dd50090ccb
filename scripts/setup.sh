#!/usr/bin/env bash
# Installs what a fresh machine lacks to build, run and test the game: the .NET SDK is expected;
# a display server for the windowed checks (Xvfb), Mesa's software OpenGL and a sound server (PulseAudio,
# with its command-line tools to record what it plays) come from apt.
set -euo pipefail

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGLX_mesa.so' || need+=(libglx-mesa0)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
{ command -v pactl && command -v parec; } >/dev/null 2>&1 || need+=(pulseaudio-utils)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  SUDO=""
  [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
  exit 1
fi

# The sound checks play through a sink that goes nowhere and record its monitor. Start a per-user sound server
# with such a sink as the default, unless one is running already. Without it those checks skip, except in CI,
# where they must run.
start_sound() {
  pactl info >/dev/null 2>&1 || pulseaudio -D --exit-idle-time=-1 --log-target=stderr --log-level=error || return 1
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl list short sinks 2>/dev/null | grep -q $'\tnullsink\t' ||
    pactl load-module module-null-sink sink_name=nullsink >/dev/null || return 1
  pactl set-default-sink nullsink
}
if ! start_sound; then
  echo "No sound server could be started; the recorded-sound checks will be skipped." >&2
  [ "${CI:-}" != "true" ] || exit 1
fi
