#!/usr/bin/env bash
# Records the demo as a player hears it: the game as ./run.sh builds and runs it (compiled ahead in
# build/game, the package in build/package) in a window of its own display, playing into the null sink
# of a private PulseAudio server (scripts/pulse-server.sh) whose monitor is recorded for SECONDS
# (default 60) from the moment the demo menu is ready. During the recording xdotool presses what a
# player would: the puzzle (its window opens, Check says "not yet" aloud, Close), the cutscene (its
# voice track under lowered music), the puzzle again, and W for the next weather. Each log line is
# stamped with the time it came, and scripts/demo-recording-check.py then finds in the recording
# what the log says played, in its order. Everything stays in OUT (default build/demo-recording):
# recording.raw (8 kHz mono float32), recording.t0 (its start), game.log, actions.log, check.txt.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
seconds="${1:-60}"
out="$(realpath -m "${2:-$root/build/demo-recording}")"

if [[ -z "${TARN_RECORDING_DISPLAY:-}" ]]; then
  # A display of its own: the clicks land on the game, never on a desktop. 1280x720 is the window's size.
  exec env TARN_RECORDING_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$seconds" "$out"
fi

source scripts/env.sh
source scripts/pulse-server.sh
rm -rf "$out"
mkdir -p "$out"
scratch="$(mktemp -d "${TMPDIR:-/tmp}/tarn-recording-XXXXXX")"
game_pid=""
parec_pid=""
stop() {
  [[ -n "$game_pid" ]] && kill "$game_pid" 2>/dev/null || true
  [[ -n "$parec_pid" ]] && kill "$parec_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  tarn_pulse_stop
  rm -rf "$scratch"
}
trap stop EXIT
tarn_pulse_start "$scratch/pulse" "$out/pulseaudio.log"

launcher=(build/game/tarn)
[[ -x "${launcher[0]}" ]] || { echo "demo-recording: build the game first (./run.sh)" >&2; exit 1; }
preload=()
[[ -n "${TARN_LUAJIT_PRELOAD:-}" ]] && preload=("LD_PRELOAD=$TARN_LUAJIT_PRELOAD")

# A data folder of this run, so that no other client's data or lock is in the way; the installed
# content only (no patch server).
stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
mkfifo "$scratch/log"
: >"$out/game.log"
stamp <"$scratch/log" >"$out/game.log" &
env "${preload[@]}" XDG_DATA_HOME="$scratch/data" "${launcher[@]}" --offline --yes >"$scratch/log" 2>&1 &
game_pid=$!

# The deadline only ends a start that hangs. The recording starts once the demo world is in (the frames
# of its loading are too slow to take a press).
until grep -q "Entity demo: the traveller is ready" "$out/game.log"; do
  kill -0 "$game_pid" 2>/dev/null || { echo "demo-recording: the game ended before its world was in; see $out/game.log" >&2; exit 1; }
  ((SECONDS < 600)) || { echo "demo-recording: no demo world within 600 s" >&2; exit 1; }
  sleep 0.2
done

parec --device="$TARN_PULSE_SINK.monitor" --format=float32le --rate=8000 --channels=1 --raw --latency-msec=20 >"$out/recording.raw" &
parec_pid=$!
until [[ -s "$out/recording.raw" ]]; do sleep 0.01; done
# The recording's first byte has come: its start, less the size of the first read at most.
echo "$EPOCHREALTIME" >"$out/recording.t0"
start="$EPOCHREALTIME"

# Waits until SECONDS after the recording started (the recording runs on however long a step took).
at() { local t; t="$(echo "$start + $1" | bc)"; while (($(echo "$EPOCHREALTIME < $t" | bc))); do sleep 0.05; done; }
# Each press is logged with the log line it should bring (after "=>").
act() { printf '%s %s\n' "$EPOCHREALTIME" "$*" >>"$out/actions.log"; }
# Held for longer than the slowest frame, so that the game sees the button go down and come up.
click() { xdotool mousemove "$1" "$2"; sleep 0.2; act "click $3"; xdotool mousedown 1; sleep 0.6; xdotool mouseup 1; }
key() { act "key $1 => $2"; xdotool keydown "$1"; sleep 0.6; xdotool keyup "$1"; }

# The menu bar (1280x720): Puzzle and Cutscene are its sixth and seventh entries, centred at x 421 and 497.
at 2;  click 421 692 "menu Puzzle => Demo menu: Puzzle opened"
at 7;  click 563 492 "puzzle Check => Demo games: Not yet"
at 11; click 870 492 "puzzle Close => Demo menu: Puzzle closed"
at 15; click 497 692 "menu Cutscene => Demo games: Cutscene playing"
at 33; click 421 692 "menu Puzzle => Demo menu: Puzzle opened"
at 37; click 563 492 "puzzle Check => Demo games: Not yet"
at 41; click 421 692 "menu Puzzle => Demo menu: Puzzle closed"
at 45; key w "Demo sound: Audios/Ambience/rain.ogg"
at "$seconds"
kill "$parec_pid"
wait "$parec_pid" 2>/dev/null || true
parec_pid=""
python3 scripts/demo-recording-check.py "$out" | tee "$out/check.txt"
