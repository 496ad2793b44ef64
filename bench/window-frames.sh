#!/usr/bin/env bash
# Frame times of the window in the busy yard: replays the recorded mid-game joystick under Xvfb with --frame-stats,
# once uncapped (fixed steps, frames as fast as they draw) and once held to the 60 fps cap (clock steps). A benchmark,
# not a test: the figures depend on the machine and on what else runs on it.
set -eu
cd "$(dirname "$0")/.."

script=tests/ParcelYard.Desktop.Tests/Scripts/midgame.joystick
frames=$(sed -n 's/.*headless drive of \([0-9]*\) fixed frames.*/\1/p' "$script")
size=${SIZE:-1280x720}

if [ "${NO_BUILD:-0}" != 1 ]; then
  dotnet build src/ParcelYard.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
fi
program=src/ParcelYard.Desktop/bin/Release/net10.0/ParcelYard.Desktop.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

run() {
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$program" --size "$size" --frames "$frames" \
    --joystick-script "$script" --save-dir "$work/$1" --frame-stats "${@:2}" 2>"$work/$1.err" | grep -E '^(Frame stats|Anti-aliasing)' || true
}

echo "== uncapped ($frames fixed-step frames, $size)"
run uncapped --fixed-step
echo "== capped at 60 fps ($frames clock-stepped frames, $size)"
run capped
