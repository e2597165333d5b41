#!/usr/bin/env bash
# Sets up the machine, builds, and runs the game in a desktop window.
# Launcher options pass through: --headless --frames N --screenshot FILE --size WxH --content DIR
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/env.sh
bash scripts/setup.sh
dotnet build Tarn.slnx -c Release -v q -nologo -clp:NoSummary
bash scripts/build-content.sh Release

launcher=(dotnet "src/Launcher/bin/Release/net10.0/tarn.dll")
headless=0
for a in "$@"; do [[ "$a" == "--headless" ]] && headless=1; done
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
