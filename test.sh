#!/usr/bin/env bash
# Runs every test (GPU tests under a virtual X screen) and prints "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/prereqs.sh || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Audio goes to ALSA's null output: a working device on machines without a sound card, and silent tests
# on machines with one (no sound server is tried first).
export ALSA_CONFIG_PATH="$(pwd)/tests/Game.Tests/Support/alsa-null.conf"
export PULSE_SERVER="unix:/nonexistent/cb-no-sound-server"
results="$(pwd)/out/test-results"
rm -rf "$results"; mkdir -p "$results"

if ! dotnet build ColouringBook.slnx -c Debug -nologo -v q; then
  echo "0 passed, 1 failed"
  exit 1
fi

status=0
for proj in tests/*/*.csproj; do
  name="$(basename "$proj" .csproj)"
  echo "== $name"
  # Start the display search at a random number: runs started at the same moment on this machine would otherwise
  # race for the same display and lose their X connections mid-run. -noreset: the server outlives each client, so a
  # test that opens its display as another one closes its own never meets a server in the middle of a reset.
  xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x1024x24 -noreset" \
    dotnet test "$proj" --no-build -nologo --blame-hang-timeout 5m \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results"
  rc=$?
  if [ "$rc" != 0 ]; then status=1; failed_projects="${failed_projects:-} $name"; fi
done

passed=0; failed=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters="$(grep -o '<Counters [^>]*>' "$trx" | head -1)"
  p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")"
  f="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")"
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
# A test host that crashed part-way leaves a results file with only the tests it got to, none failed: count it.
for name in ${failed_projects:-}; do
  trx="$results/$name.trx"
  f="$(grep -o '<Counters [^>]*>' "$trx" 2>/dev/null | head -1 | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')"
  if [ -f "$trx" ] && [ "${f:-0}" = 0 ]; then
    echo "$name: the test run ended with an error but no test failed (crashed or aborted test host?)"
    failed=$((failed + 1))
  fi
done
nproj=$(ls tests/*/*.csproj | wc -l); ntrx=$(ls "$results"/*.trx 2>/dev/null | wc -l)
if [ "$ntrx" -lt "$nproj" ]; then
  echo "a test project produced no results (crashed test host?)"
  failed=$((failed + nproj - ntrx))
fi
echo "$passed passed, $failed failed"
if [ "$status" != 0 ] || [ "$failed" != 0 ] || [ "$passed" = 0 ]; then exit 1; fi
