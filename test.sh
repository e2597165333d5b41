#!/usr/bin/env bash
# Sets up the machine, builds, and runs every test project (window tests draw under Xvfb).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/env.sh
source scripts/alsa-null.sh
bash scripts/setup.sh
dotnet build Tarn.slnx -c Debug -v q -nologo -clp:NoSummary
bash scripts/build-content.sh Debug

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
preload=()
[[ -n "${TARN_LUAJIT_PRELOAD:-}" ]] && preload=(env "LD_PRELOAD=$TARN_LUAJIT_PRELOAD")
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" "${preload[@]}" \
  dotnet test Tarn.slnx -c Debug --no-build -v q -nologo 2>&1 | tee "$log" || status=$?
# The Lua tests again on PUC Lua 5.1 (one Lua library per process).
TARN_LUA_RUNTIME=puc dotnet test tests/TarnEngine.Lua.Tests -c Debug --no-build -v q -nologo 2>&1 | tee -a "$log" || status=$?

# One closing line over all test projects.
awk '
  /(Passed|Failed)! +- +Failed:/ {
    gsub(",", ""); for (i = 1; i <= NF; i++) {
      if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
    }
  }
  END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
