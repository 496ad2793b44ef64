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

# The game's peak memory too, where GNU time is at hand.
timer=()
if [ -x /usr/bin/time ]; then
  timer=(/usr/bin/time -f "Peak memory: %M KB")
fi

. bench/seen-save.sh

run() {
  seen_save "$work/$1"
  xvfb-run -a -s "-screen 0 1920x1080x24" "${timer[@]}" dotnet "$program" --size "$size" --frames "$frames" \
    --joystick-script "$script" --save-dir "$work/$1" --frame-stats "${@:2}" >"$work/$1.out" 2>"$work/$1.err" || true
  if ! grep -hE '^(Frame stats|Anti-aliasing|Peak memory)' "$work/$1.out" "$work/$1.err"; then
    echo "no figures; the end of the run's standard error:"
    tail -n 5 "$work/$1.err"
  fi
}

echo "== uncapped ($frames fixed-step frames, $size)"
run uncapped --fixed-step
echo "== capped at 60 fps ($frames clock-stepped frames, $size)"
run capped
