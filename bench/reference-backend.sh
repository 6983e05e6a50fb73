#!/usr/bin/env bash
# Builds the back end of another commit (default: main) into a temporary folder and prints the path of its
# Verdigo.Backend.dll, for the writer benchmark's reference:
#   VERDIGO_REFERENCE_BACKEND=$(bench/reference-backend.sh main) dotnet run -c Release --project bench/Verdigo.Bench -- writer
set -euo pipefail
commit=${1:-main}
cd "$(dirname "$0")/.."
out=$(mktemp -d /tmp/verdigo-reference-XXXXXX)
git archive "$commit" | tar -x -C "$out"
dotnet build "$out/src/Verdigo.Backend" -c Release -o "$out/bin" >&2
echo "$out/bin/Verdigo.Backend.dll"
