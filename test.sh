#!/usr/bin/env bash
# Sets up the machine, builds, and runs every test project (scripts/run-tests.sh: window tests draw
# under Xvfb, desktop-service tests talk to real daemons on a private session bus). Quiet when all
# pass; each failed test is printed with its message, then one closing line.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
source scripts/env.sh
bash scripts/setup.sh
dotnet build Tarn.slnx -c Debug -v q -nologo -clp:NoSummary
bash scripts/build-content.sh Debug
exec bash scripts/run-tests.sh
