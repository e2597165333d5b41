#!/usr/bin/env bash
# Sets up the machine, builds, and runs the game in a desktop window.
# Launcher options pass through: --headless --frames N --screenshot FILE --size WxH --content DIR
# With --offline nothing is requested: the game runs the installed content (the package and the patches
# already committed to its data folder). Otherwise the development server serves the demo patch tree (build/patch) on a
# free port of 127.0.0.1 for this run and the game patches from it; the server stops with the game.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/env.sh
bash scripts/setup.sh
dotnet build Tarn.slnx -c Release -v q -nologo -clp:NoSummary
# The game the player runs is compiled ahead (ReadyToRun): a first start does not stop to compile the
# methods each new screen calls. Framework-dependent, for this machine's runtime; the build above leaves
# the libraries built, so this compiles the launcher and turns the assemblies into native images.
dotnet publish src/Launcher -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o build/game -v q -nologo -clp:NoSummary
bash scripts/build-content.sh Release

launcher=(dotnet "build/game/tarn.dll")
headless=0
offline=0
runtime="${TARN_LUA_RUNTIME:-}"
args=()
previous=""
for a in "$@"; do
  case "$a" in
    --headless) headless=1; args+=("$a") ;;
    --offline) offline=1; args+=("$a") ;;
    *) args+=("$a") ;;
  esac
  [[ "$previous" == --lua-runtime ]] && runtime="$a"
  previous="$a"
done
# LuaJIT is preloaded for its machine code's sake; a PUC run must not have it in the process.
[[ "${runtime,,}" == puc ]] && unset TARN_LUAJIT_PRELOAD
set -- "${args[@]+"${args[@]}"}"

if ((offline == 0)) && [[ -d build/patch ]]; then
  server_out="$(mktemp)"
  dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --root build/patch --port 0 --data build/devserver >"$server_out" 2>&1 &
  server_pid=$!
  trap 'kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null; rm -f "$server_out"' EXIT
  for _ in $(seq 100); do
    url="$(grep -m1 -o 'http://127.0.0.1:[0-9]*' "$server_out" || true)"
    [[ -n "$url" ]] && break
    kill -0 "$server_pid" 2>/dev/null || { cat "$server_out" >&2; exit 1; }
    sleep 0.1
  done
  [[ -n "${url:-}" ]] || { echo "run.sh: the development server did not start" >&2; exit 1; }
  echo "run.sh: patch server $url, account server $url/account/ (SMS codes appear in $server_out)"
  # The same server answers as the account server; the demo's account SDK starts with its address.
  export TARN_ACCOUNT_SERVER="$url/account/"
  set -- --patch-server "$url" "$@"
fi
run() {
  if [[ -n "${TARN_LUAJIT_PRELOAD:-}" ]]; then
    LD_PRELOAD="$TARN_LUAJIT_PRELOAD${LD_PRELOAD:+:$LD_PRELOAD}" "$@"
  else
    "$@"
  fi
}
if ((headless == 0)) && [[ -z "${DISPLAY:-}" ]]; then
  # No display: draw into a virtual one so the game still runs (and can take screenshots).
  run xvfb-run -a -s "-screen 0 1920x1080x24" "${launcher[@]}" "$@"
else
  run "${launcher[@]}" "$@"
fi
