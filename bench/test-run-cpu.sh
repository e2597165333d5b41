#!/usr/bin/env bash
# The whole test run's CPU time with sound against the same run without: scripts/run-tests.sh on the
# built tree, alternately with its sound servers (TARN_TEST_SOUND=on) and with every project's sound
# sent to the null device (TARN_TEST_SOUND=off), ROUNDS pairs (default 3), the order turned every
# round (on off, off on, ...). CPU time is user + system of the run and every process it waited for:
# test hosts, Xvfb, the daemons and the sound servers. Both sides leave out the audio-output tests,
# which need a server; FILTER (default: those tests left out) replaces that filter.
# Build first (./test.sh, or dotnet build Tarn.slnx -c Debug and scripts/build-content.sh Debug).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
rounds="${1:-3}"
filter="${FILTER:-FullyQualifiedName!~AudioOutputTests&FullyQualifiedName!~AudioDeviceFlowTests}"
out="${TARN_BENCH_OUT:-$root/build/test-run-cpu}"
if [[ -d /dev/snd ]] && compgen -G "/dev/snd/pcmC*" >/dev/null; then
  # The run without a server would open the card instead of the null device.
  echo "test-run-cpu: this machine has a sound card; the run without sound needs a machine without one" >&2
  exit 2
fi
mkdir -p "$out"

one() {
  local sound="$1" round="$2" dir="$out/$1-$2"
  local code=0
  TARN_TEST_SOUND="$sound" TARN_TEST_RESULTS="$dir" /usr/bin/time -f "%U %S %e" -o "$out/$sound-$round.time" \
    bash scripts/run-tests.sh --filter "$filter" >"$out/$sound-$round.out" 2>&1 || code=$?
  # The last line: time puts "Command exited with non-zero status N" above it when the run failed.
  read -r user sys wall < <(tail -n 1 "$out/$sound-$round.time")
  printf '%-3s round %d: cpu %7.1f s (user %.1f, sys %.1f), wall %6.1f s, load %s, %s\n' \
    "$sound" "$round" "$(echo "$user + $sys" | bc)" "$user" "$sys" "$wall" "$(cut -d' ' -f1 /proc/loadavg)" \
    "$(tail -n 1 "$out/$sound-$round.out")"
  [[ "$code" == 0 ]] || echo "  (the run failed; see $out/$sound-$round.out)"
  echo "$user + $sys" | bc >"$out/$sound-$round.cpu"
}

for ((r = 1; r <= rounds; r++)); do
  if ((r % 2)); then one on "$r"; one off "$r"; else one off "$r"; one on "$r"; fi
  printf '        round %d: on / off = %.3f\n' "$r" "$(echo "$(cat "$out/on-$r.cpu") / $(cat "$out/off-$r.cpu")" | bc -l)"
done
