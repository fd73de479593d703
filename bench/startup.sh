#!/usr/bin/env bash
# Process start to first frame presented: the App (Release, --frames 1) against BareWindow, a bare
# SDL3 + SkiaSharp program that opens a window, clears, presents once and exits. Both exit right after
# their first present, so the time from launch to exit is measured. Runs alternate so drift hits both.
# Usage: bench/startup.sh [runs] [--ready-to-run]
#   runs: default 21. Without Xvfb only the runs without a display are made.
#   --ready-to-run: publish both programs precompiled, to see how much of the gap is JIT.
set -euo pipefail

runs=${1:-21}
ready_to_run=0
if [[ "${2:-}" == "--ready-to-run" ]]; then ready_to_run=1; fi
root=$(cd "$(dirname "$0")/.." && pwd)
# shellcheck source=bench/launch-common.sh
source "$root/bench/launch-common.sh"
build_programs
start_display

# Milliseconds from launch to exit of one run; its output goes to $work/<name>.out.
time_run() {
    local name=$1
    shift
    local start end
    start=$(date +%s%N)
    "$@" >"$work/$name.out" 2>&1 || { echo "$name failed:" >&2; cat "$work/$name.out" >&2; exit 1; }
    end=$(date +%s%N)
    echo $(((end - start) / 1000))
}

median() {
    sort -n | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.1f", m / 1000 }'
}

data="$work/data"
app_window=()
app_headless=()
bare_window=()
bare_offscreen=()
# One unmeasured round first: disk cache and the first-run setup of the data folder.
for i in $(seq 0 "$runs"); do
    if ((have_display)); then
        t1=$(time_run app-window "$app" --frames 1 --data-dir "$data")
        t2=$(time_run bare-window "$bare" --window "$window")
    fi
    t3=$(time_run app-headless "$app" --frames 1 --headless --data-dir "$data")
    t4=$(SDL_VIDEO_DRIVER=offscreen time_run bare-offscreen "$bare" --window "$window")
    if ((i > 0)); then
        if ((have_display)); then
            app_window+=("$t1")
            bare_window+=("$t2")
        fi
        app_headless+=("$t3")
        bare_offscreen+=("$t4")
    fi
done

echo
echo "Start to first frame presented (process launch to exit), median of $runs runs, ms; $(nproc) cores$( ((ready_to_run)) && echo ', ReadyToRun')"
if ((have_display)); then
    aw=$(printf '%s\n' "${app_window[@]}" | median)
    bw=$(printf '%s\n' "${bare_window[@]}" | median)
    printf '  window (Xvfb %sx%s, %s):  App %8s   bare %8s   ratio %s\n' "$desk_w" "$desk_h" "$window" "$aw" "$bw" \
        "$(awk -v a="$aw" -v b="$bw" 'BEGIN { printf "%.2f", a / b }')"
    echo "    App:  $(grep -o 'Vessa: .*, screen' "$work/app-window.out" | head -1 | sed 's/, screen$//')"
    echo "    bare: $(tail -1 "$work/bare-window.out")"
fi
ah=$(printf '%s\n' "${app_headless[@]}" | median)
bo=$(printf '%s\n' "${bare_offscreen[@]}" | median)
printf '  no display (App --headless, bare on SDL offscreen):  App %8s   bare %8s   ratio %s\n' "$ah" "$bo" \
    "$(awk -v a="$ah" -v b="$bo" 'BEGIN { printf "%.2f", a / b }')"
echo "    bare: $(tail -1 "$work/bare-offscreen.out")"
