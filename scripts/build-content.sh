#!/usr/bin/env bash
# Builds content/ into the package folder (build/package) when the content builder exists, and
# content-patch/ as its second revision into the patch tree the development server serves (build/patch).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
config="${1:-Debug}"
builder="$root/tools/ContentBuilder/bin/$config/net10.0/ContentBuilder.dll"
if [[ -f "$builder" ]]; then
  dotnet "$builder" --content "$root/content" --out "$root/build/package" \
    --revision2 "$root/content-patch" --patch-out "$root/build/patch"
fi
