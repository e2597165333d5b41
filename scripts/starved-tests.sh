#!/usr/bin/env bash
# Runs the built suite (scripts/run-tests.sh) on a starved machine, to find tests that depend on
# the machine's speed. "two": the run pinned to cores 0 and 1 with a busy loop on each; "all": a
# busy loop on every core. Prints one line per run; each run's results stay in
# build/starved-results/N. Usage: scripts/starved-tests.sh two|all [RUNS]
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
mode="${1:-}"
runs="${2:-3}"
case "$mode" in
  two) cores=(0 1); pin=(taskset -c 0,1) ;;
  all) mapfile -t cores < <(seq 0 $(($(nproc) - 1))); pin=() ;;
  *) echo "usage: $0 two|all [RUNS]" >&2; exit 2 ;;
esac

loops=()
stop() { for pid in "${loops[@]}"; do kill "$pid" 2>/dev/null || true; done; }
trap stop EXIT
for core in "${cores[@]}"; do
  taskset -c "$core" bash -c 'while :; do :; done' &
  loops+=($!)
done

mkdir -p "$root/build/starved-results"
failed=0
for run in $(seq "$runs"); do
  results="$root/build/starved-results/$run"
  started=$SECONDS
  code=0
  TARN_TEST_RESULTS="$results" "${pin[@]}" bash "$root/scripts/run-tests.sh" >"$results.out" 2>&1 || code=$?
  echo "run $run ($mode): $(tail -n 1 "$results.out"), exit $code, $((SECONDS - started)) s"
  ((code == 0)) || { failed=1; grep '^FAILED' "$results.out" || true; }
done
exit "$failed"
