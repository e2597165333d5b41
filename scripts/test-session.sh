#!/usr/bin/env bash
# The inside of a test run (scripts/run-tests.sh starts it under Xvfb): a private session bus with
# dunst and gnome-keyring on it, a PulseAudio server of the run's own (scripts/pulse-server.sh),
# every test project at once, then the Lua tests again on PUC Lua.
# Each project writes its console to NAME.log and its results to NAME.trx in $TARN_TEST_RESULTS;
# arguments go to every dotnet test.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
results="${TARN_TEST_RESULTS:?run through scripts/run-tests.sh}"
test_args=("$@")
if [[ -z "${DISPLAY:-}" ]]; then
  echo "test-session: no DISPLAY; the window tests need the display xvfb-run provides" >&2
  exit 1
fi

session="$(mktemp -d "${TMPDIR:-/tmp}/tarn-session-XXXXXX")"
daemons=()
source scripts/pulse-server.sh
pulse_pids=()
stop() {
  tarn_pulse_stop
  for pid in "${pulse_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pulse_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  for pid in "${daemons[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${daemons[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$session"
}
trap stop EXIT

fail() { echo "test-session: $*" >&2; exit 1; }

# Waits (bounded) until a name has an owner on the private bus.
await_name() {
  for _ in $(seq 100); do
    if dbus-send --session --print-reply --dest=org.freedesktop.DBus /org/freedesktop/DBus \
         org.freedesktop.DBus.NameHasOwner "string:$1" 2>/dev/null | grep -q 'boolean true'; then
      return 0
    fi
    sleep 0.1
  done
  fail "$1 did not appear on the session bus; see $results/$2.log"
}

# The bus activates nothing: only the daemons started here answer, and the trap stops them all.
cat >"$session/bus.conf" <<CONF
<!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
 "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
<busconfig>
  <type>session</type>
  <listen>unix:path=$session/bus</listen>
  <auth>EXTERNAL</auth>
  <policy context="default">
    <allow send_destination="*" eavesdrop="true"/>
    <allow eavesdrop="true"/>
    <allow own="*"/>
  </policy>
</busconfig>
CONF
dbus-daemon --config-file="$session/bus.conf" --nofork --print-address=3 3>"$session/address" 2>"$results/dbus-daemon.log" &
daemons+=($!)
for _ in $(seq 100); do [[ -s "$session/address" ]] && break; sleep 0.1; done
[[ -s "$session/address" ]] || fail "the session bus did not start; see $results/dbus-daemon.log"
DBUS_SESSION_BUS_ADDRESS="$(head -n 1 "$session/address")"
export DBUS_SESSION_BUS_ADDRESS

# A keyring of this run only, created and unlocked with a password of this run.
keyring_password="$(head -c 18 /dev/urandom | base64)"
mkdir -p "$session/keyring-data" "$session/keyring-run"
chmod 700 "$session/keyring-run"
printf '%s' "$keyring_password" |
  env XDG_DATA_HOME="$session/keyring-data" XDG_RUNTIME_DIR="$session/keyring-run" \
    gnome-keyring-daemon --foreground --unlock --components=secrets >"$results/gnome-keyring.log" 2>&1 &
daemons+=($!)
await_name org.freedesktop.secrets gnome-keyring

# Notifications stay until closed, so a test sees what it showed until it closes it.
cat >"$session/dunstrc" <<CONF
[global]
    history_length = 1000
[urgency_low]
    timeout = 0
[urgency_normal]
    timeout = 0
[urgency_critical]
    timeout = 0
CONF
dunst -conf "$session/dunstrc" >"$results/dunst.log" 2>&1 &
daemons+=($!)
await_name org.freedesktop.Notifications dunst

# Sound plays in real time into a null sink that the audio tests record (parec); the game and the
# tests find it through PULSE_SERVER. TARN_TEST_SOUND=off starts no server and sends every project's
# sound to the null device, so that bench/test-run-cpu.sh can set a run with sound against one
# without (the audio-output tests need the server and fail there).
sound="${TARN_TEST_SOUND:-on}"
if [[ "$sound" == off ]]; then
  unset PULSE_SERVER TARN_PULSE_SINK XDG_RUNTIME_DIR
else
  tarn_pulse_start "$session/pulse" "$results/pulseaudio.log" || fail "no sound server"
  pulse_pids+=("$TARN_PULSE_PID")
fi

# Tests that need the display, the bus or these daemons fail, rather than skip, when one is missing.
export TARN_TEST_DESKTOP=1 TARN_TEST_KEYRING_PASSWORD="$keyring_password"
# These daemons are promised, so a starved machine waits for their answer rather than falling back
# after the desktop default of 2 s.
export TARN_DESKTOP_BUS_WAIT=60

preload=()
[[ -n "${TARN_LUAJIT_PRELOAD:-}" ]] && preload=("LD_PRELOAD=$TARN_LUAJIT_PRELOAD")

# One test project with the given environment settings: its console to NAME.log, its results to NAME.trx.
run_project() {
  local project="$1" name="$2"
  shift 2
  env "$@" dotnet test "$project" -c Debug --no-build -nologo -v q --blame \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" "${test_args[@]}" >"$results/$name.log" 2>&1
}

# A project that ends without results (it did not start, or its run broke off early) shows its log.
check_results() {
  local name="$1" code="$2"
  if [[ ! -f "$results/$name.trx" && "$code" != 0 ]]; then
    echo "test-session: $name left no results (exit $code); the end of its log:" >&2
    tail -n 30 "$results/$name.log" >&2
  fi
}

status=0
pids=()
names=()
for project in tests/*/*.Tests.csproj; do
  name="$(basename "$project" .csproj)"
  # TARN_TEST_PROJECTS (names such as "Client.Tests", space-separated) runs only those projects.
  if [[ -n "${TARN_TEST_PROJECTS:-}" && " $TARN_TEST_PROJECTS " != *" $name "* ]]; then
    continue
  fi
  # Projects run side by side, and a test that records its sink must hear only its own project's sound
  # (the end-to-end demo plays music for minutes): each project gets a sound server of its own.
  pulse=()
  if [[ "$sound" != off ]]; then
    tarn_pulse_start "$session/pulse-$name" "$results/pulseaudio-$name.log" || fail "no sound server for $name"
    pulse_pids+=("$TARN_PULSE_PID")
    pulse=("PULSE_SERVER=$PULSE_SERVER")
  fi
  run_project "$project" "$name" "${preload[@]}" "${pulse[@]}" &
  pids+=($!)
  names+=("$name")
done
for i in "${!pids[@]}"; do
  code=0
  wait "${pids[$i]}" || code=$?
  ((code == 0)) || status=1
  check_results "${names[$i]}" "$code"
done

# The Lua tests again on PUC Lua 5.1 (one Lua library per process).
if [[ -z "${TARN_TEST_PROJECTS:-}" || " $TARN_TEST_PROJECTS " == *" TarnEngine.Lua.Tests "* ]]; then
  code=0
  run_project tests/TarnEngine.Lua.Tests TarnEngine.Lua.Tests-puc TARN_LUA_RUNTIME=puc || code=$?
  ((code == 0)) || status=1
  check_results TarnEngine.Lua.Tests-puc "$code"
fi
exit "$status"
