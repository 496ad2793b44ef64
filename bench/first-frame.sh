#!/usr/bin/env bash
# Start-up and memory of the window: the time from the process start to the first drawn frame (median of RUNS runs)
# and the peak resident memory of one busy-yard replay, both under Xvfb.
# Usage: bench/first-frame.sh [RUNS]   (BUILD=folder of a built ParcelYard.Desktop.dll to measure another build)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
if [[ -z "${BUILD:-}" ]]; then
  dotnet build src/ParcelYard.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
  BUILD=src/ParcelYard.Desktop/bin/Release/net10.0
fi
save=$(mktemp -d)
trap 'rm -rf "$save"' EXIT
times=()
for ((i = 0; i < runs; i++)); do
  line=$(PARCELYARD_FIRST_FRAME=1 xvfb-run -a -s "-screen 0 1280x720x24" "$BUILD/ParcelYard.Desktop" --frames 1 --save-dir "$save/$i" 2>/dev/null | grep '^First frame drawn')
  times+=("$(awk '{print $4}' <<<"$line")")
done
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
echo "first frame (ms), $runs runs: $(tr '\n' ' ' <<<"$sorted")"
echo "first frame median: $(awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}' <<<"$sorted") ms"
. bench/seen-save.sh
script=tests/ParcelYard.Desktop.Tests/Scripts/midgame.joystick
seen_save "$save/busy"
frames=$(grep -oE 'headless drive of [0-9]+ fixed frames' "$script" | grep -oE '[0-9]+' | head -1)
peak=$(xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -v "$BUILD/ParcelYard.Desktop" --frames "$frames" --fixed-step \
  --joystick-script "$script" --save-dir "$save/busy" 2>&1 >/dev/null | awk -F: '/Maximum resident set size/ {print $2}')
echo "busy-yard peak resident memory: $((peak / 1024)) MB ($frames frames)"
