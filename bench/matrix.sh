#!/usr/bin/env bash
# The device matrix's cost. A shot is a --screenshot run of the same screen plus the checks: farm-bench
# times the whole process of one shot with --inspect against the same command without it, pair by pair,
# for a few screens on one profile; then the whole matrix runs once on every profile.
# Usage: bench/matrix.sh [runs]   (runs: default 11)
set -euo pipefail

runs=${1:-11}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "Building Release..."
dotnet build -c Release "$root/src/Zandrik.App/Zandrik.App.csproj" -v q -nologo >"$work/build.log" || { cat "$work/build.log"; exit 1; }
app="$root/src/Zandrik.App/bin/Release/net10.0/Zandrik.App"
export SDL_VIDEO_DRIVER=offscreen

for screen in ${SCREENS:-retryoneline summary0 loading}; do
    shot=(--headless --device phone-20x9 --gallery-open "$screen" --no-dev-server --settle --frames 30 --data-dir "$work/data" --screenshot "$work/$screen.png")
    echo
    echo "== $screen on phone-20x9: a matrix shot (A) against --screenshot of the same screen (B)"
    farm-bench -n "$runs" --timeout 600 --vs "$app ${shot[*]}" -- "$app" "${shot[@]}" --inspect "$work/$screen.json"
done

echo
echo "== the whole matrix, every profile"
start=$(date +%s%N)
"$app" --matrix --out "$work/matrix" | tail -n 1
end=$(date +%s%N)
echo "wall: $(((end - start) / 1000000)) ms"
