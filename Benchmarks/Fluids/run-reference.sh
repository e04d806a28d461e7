#!/bin/sh
# Builds the C reference solver with gcc -O2 and prints its steps per second at 128, 256 and 512.
set -e
here=$(cd "$(dirname "$0")" && pwd)
out=${TMPDIR:-/tmp}/stable_fluids_ref
gcc -O2 -o "$out" "$here/stable_fluids.c" -lm
for size in 128 256 512; do
    "$out" "$size" $((1000 * 128 * 128 / (size * size)))
done
