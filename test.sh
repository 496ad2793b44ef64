#!/usr/bin/env bash
# Builds the solution and runs every test project; the last line is the summary CI reads.
set -u
cd "$(dirname "$0")"

if ! command -v xvfb-run >/dev/null 2>&1; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing Xvfb for the window tests..."
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1
    apt-get install -y -qq xvfb xauth libgl1 libgl1-mesa-dri libasound2 >/dev/null 2>&1 \
      || apt-get install -y -qq xvfb xauth libgl1 libgl1-mesa-dri libasound2t64 >/dev/null 2>&1 \
      || echo "Could not install Xvfb; the window tests will fail."
  else
    echo "xvfb-run is missing: install the packages xvfb, xauth and libgl1-mesa-dri (as root: apt-get install xvfb xauth libgl1-mesa-dri)."
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

results=TestResults
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build ParcelYard.sln -c Release -nologo -v quiet -clp:ErrorsOnly; then
  echo "Build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

status=0
for proj in tests/*/*.csproj; do
  # The shared test kit says it is a library, not a test project.
  grep -q '<IsTestProject>false</IsTestProject>' "$proj" && continue
  name=$(basename "$proj" .csproj)
  echo "== $name"
  if ! dotnet test "$proj" -c Release --no-build -nologo -v quiet \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" \
      --logger "console;verbosity=minimal"; then
    status=1
  fi
done

passed=0; failed=0; skipped=0; found=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  found=1
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$line" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0}))
  skipped=$((skipped + ${t:-0} - ${x:-0}))
done
if [ "$found" = 0 ] || { [ "$status" != 0 ] && [ "$failed" = 0 ]; }; then
  # A test host that crashed leaves no counters: count it as a failure.
  failed=$((failed + 1))
  status=1
fi
[ "$failed" -gt 0 ] && status=1

if [ "$skipped" -gt 0 ]; then
  echo "$passed passed, $failed failed, $skipped skipped"
else
  echo "$passed passed, $failed failed"
fi
exit $status
