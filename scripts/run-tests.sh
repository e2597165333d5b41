#!/usr/bin/env bash
# Runs every test project on the built tree (./test.sh builds it first) under a test display, with a
# private session bus carrying a real notification daemon and keyring, then prints each failed test
# with its message and one closing line. Results, logs and screenshots stay in build/test-results.
# Arguments go to every project's dotnet test, e.g. --filter 'FullyQualifiedName~Keyring'.
# TARN_TEST_PROJECTS="Client.Tests" (names, space-separated) runs only those projects.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
source scripts/env.sh

export TARN_TEST_RESULTS="${TARN_TEST_RESULTS:-$root/build/test-results}"
rm -rf "$TARN_TEST_RESULTS"
mkdir -p "$TARN_TEST_RESULTS"

status=0
xvfb-run -a -s "-screen 0 1280x1024x24" bash scripts/test-session.sh "$@" || status=$?
dotnet tools/TestReport/bin/Debug/net10.0/TestReport.dll "$TARN_TEST_RESULTS" || status=1
exit "$status"
