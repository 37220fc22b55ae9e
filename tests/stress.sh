#!/usr/bin/env bash
# Runs the whole suite several times in a row on a loaded machine, to show that no test passes or fails by the
# machine's speed. Settings (environment):
#   RUNS=3            how many runs in a row
#   LOAD=$(nproc)     busy-looping processes started beside the runs (0 for none)
#   CORES=            a CPU list for taskset (e.g. 0-3): the runs get only those cores
#   OUT=/tmp/nubiro-stress   where each run's log goes
# Prints one line a run (exit code, wall time, each test project's closing line) and exits non-zero when any run failed.
set -uo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-3}
load=${LOAD:-$(nproc)}
cores=${CORES:-}
out=${OUT:-/tmp/nubiro-stress}
mkdir -p "$out"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Nubiro.slnx -v q -nologo > "$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }

spinners=()
cleanup() { [ ${#spinners[@]} -gt 0 ] && kill "${spinners[@]}" 2>/dev/null; }
trap cleanup EXIT
for _ in $(seq 1 "$load"); do
  sh -c 'while :; do :; done' &
  spinners+=($!)
done

pin=()
[ -n "$cores" ] && pin=(taskset -c "$cores")
display=()
[ -z "${DISPLAY:-}" ] && display=(xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp -noreset")

failed=0
echo "load: $load spinning processes on $(nproc) cores${cores:+; runs pinned to cores $cores}"
for r in $(seq 1 "$runs"); do
  start=$(date +%s)
  "${pin[@]}" "${display[@]}" dotnet test Nubiro.slnx --no-build > "$out/run-$r.log" 2>&1
  rc=$?
  echo "run $r: exit $rc in $(( $(date +%s) - start )) s (log $out/run-$r.log)"
  grep -E '^(Passed|Failed)!' "$out/run-$r.log" | sed 's/^/  /'
  [ $rc -ne 0 ] && failed=1
done
exit $failed
