#!/usr/bin/env bash
# A PulseAudio server of one run: a null sink (paced by the server's clock, like a sound card) as the
# default output, no exit when idle, its socket and runtime folder in a scratch directory. Sourced, it
# defines tarn_pulse_start DIR LOG (exports PULSE_SERVER, TARN_PULSE_SINK and TARN_PULSE_PID) and
# tarn_pulse_stop (which adds the server's CPU time to LOG);
# run with a command (scripts/pulse-server.sh CMD...), it runs the command with the server and stops it.
# The sink's monitor (tarn.monitor) records what was played: parec -d tarn.monitor.

tarn_pulse_start() {
  local dir="$1" log="$2"
  tarn_pulse_log="$log"
  mkdir -p "$dir/run" "$dir/config" "$dir/home"
  chmod 700 "$dir/run"
  cat >"$dir/server.pa" <<PA
load-module module-null-sink sink_name=tarn format=float32le rate=48000 channels=2
set-default-sink tarn
load-module module-native-protocol-unix auth-anonymous=1 socket=$dir/native
PA
  # No session bus and no display: with either the server claims the bus's one PulseAudio name (through
  # X11 it would even start a bus of its own), and a second server beside it would not start.
  # -n: no default script, so nothing looks for cards, the session bus or X11. --system=false also as
  # root (CI), where the server only warns that it is not meant for root. No shared memory: samples go
  # over the socket, clear of the memfd block-reference bug that aborts the server with many clients.
  env -u DBUS_SESSION_BUS_ADDRESS -u DISPLAY HOME="$dir/home" XDG_RUNTIME_DIR="$dir/run" XDG_CONFIG_HOME="$dir/config" \
    pulseaudio --daemonize=no --exit-idle-time=-1 --system=false --disallow-exit --disable-shm=yes -n -F "$dir/server.pa" \
      --log-target=stderr >"$log" 2>&1 &
  TARN_PULSE_PID=$!
  export PULSE_SERVER="unix:$dir/native" TARN_PULSE_PID TARN_PULSE_SINK=tarn
  # The deadline only ends a hung start.
  local until=$((SECONDS + 60))
  until pactl info >/dev/null 2>&1; do
    if ! kill -0 "$TARN_PULSE_PID" 2>/dev/null || ((SECONDS > until)); then
      echo "pulse-server: the PulseAudio server did not start; see $log" >&2
      return 1
    fi
    sleep 0.1
  done
}

tarn_pulse_stop() {
  if [[ -n "${TARN_PULSE_PID:-}" ]]; then
    # The server's CPU time over its life, for the record (utime + stime, fields 14 and 15, in ticks).
    if [[ -r "/proc/$TARN_PULSE_PID/stat" ]]; then
      awk -v hz="$(getconf CLK_TCK)" '{ sub(/^.*\) /, ""); printf "pulse-server: %.2f s of CPU\n", ($12 + $13) / hz }' \
        "/proc/$TARN_PULSE_PID/stat" >>"$tarn_pulse_log"
    fi
    kill "$TARN_PULSE_PID" 2>/dev/null || true
    wait "$TARN_PULSE_PID" 2>/dev/null || true
    unset TARN_PULSE_PID PULSE_SERVER TARN_PULSE_SINK
  fi
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
  set -euo pipefail
  (($#)) || { echo "usage: $0 CMD [ARGS...]" >&2; exit 2; }
  scratch="$(mktemp -d "${TMPDIR:-/tmp}/tarn-pulse-XXXXXX")"
  trap 'tarn_pulse_stop; tail -n 1 "$scratch/pulseaudio.log" >&2; rm -rf "$scratch"' EXIT
  tarn_pulse_start "$scratch" "$scratch/pulseaudio.log"
  status=0
  "$@" || status=$?
  exit "$status"
fi
