#!/usr/bin/env bash
# Builds the plain C volume build with -O3 -march=native and runs it against the C# build job in one
# benchmark run (one closed 70k-triangle caster, a directional light, one thread).
# Extra arguments go to BenchmarkDotNet, e.g. --job short.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
cc="${CC:-cc}"
mkdir -p "$here/build"
"$cc" --version | head -n 1
"$cc" -O3 -march=native -std=c11 -Wall -Wextra -shared -fPIC -o "$here/build/libkestrune_volume_build.so" "$here/volume_build.c"
exec dotnet run -c Release --project "$repo/bench/Kestrune.Benchmarks" -- --filter '*NativeBuildComparison*' "$@"
