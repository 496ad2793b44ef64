#!/usr/bin/env bash
# Start-up and memory of the window: the time from the process start to the first drawn frame (median of RUNS runs),
# then one busy-yard replay under Xvfb with its peak resident memory and the highest anonymous and proportional
# memory sampled while it ran (what the process holds of its own, beside pages it shares with the file cache).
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

# The game writes its process id first (the shell execs it), so the sampler below reads the game, not a wrapper.
xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -v -o "$save/time" \
  bash -c 'echo $$ >"$1"; exec "${@:2}"' _ "$save/pid" "$BUILD/ParcelYard.Desktop" --frames "$frames" --fixed-step \
  --joystick-script "$script" --save-dir "$save/busy" >/dev/null 2>&1 &
runner=$!
# Every 0.2 s: RssAnon (anonymous pages resident: heaps, stacks, the runtime's and the driver's own memory) from
# status, Pss (resident pages, each shared page divided among the processes that map it) from smaps_rollup.
anon=0 pss=0
while kill -0 "$runner" 2>/dev/null; do
  if [[ -s "$save/pid" ]] && pid=$(<"$save/pid") && [[ -r /proc/$pid/smaps_rollup ]]; then
    a=$(awk '/^RssAnon:/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
    p=$(awk '/^Pss:/ {print $2}' "/proc/$pid/smaps_rollup" 2>/dev/null || true)
    ((${a:-0} > anon)) && anon=$a
    ((${p:-0} > pss)) && pss=$p
  fi
  sleep 0.2
done
wait "$runner"
peak=$(awk -F: '/Maximum resident set size/ {print $2}' "$save/time")
echo "busy-yard peak resident memory (VmHWM, file pages included): $((peak / 1024)) MB ($frames frames)"
echo "busy-yard highest anonymous memory (RssAnon): $((anon / 1024)) MB"
echo "busy-yard highest proportional memory (Pss): $((pss / 1024)) MB"
