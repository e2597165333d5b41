#!/usr/bin/env bash
# Builds content/ into the package folder (build/package) when the content builder exists.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
config="${1:-Debug}"
builder="$root/tools/ContentBuilder/bin/$config/net10.0/ContentBuilder.dll"
if [[ -f "$builder" ]]; then
  dotnet "$builder" --content "$root/content" --out "$root/build/package"
fi
