#!/usr/bin/env bash
# Process start to the first presented frame of the loading screen: the App (Release) against
# BareWindow, a bare SDL3 + SkiaSharp program that opens a window, clears, presents once and exits.
# Both are timed at the present: the App's "Node LoadingUI first drawn" line (written once the frame
# that first drew the loading screen is presented, `--watch-node LoadingUI`), BareWindow's "presented
# at" line, each against the launch time the script took. Runs alternate in pairs, App then bare, after
# one unmeasured pair, so drift hits both; the ratio is the median of the pairs' ratios. Peak memory
# (the largest resident set of the process, which ends right after that frame) comes from /usr/bin/time.
# Usage: bench/startup.sh [pairs] [--published]
#   pairs: default 11 (at least 5).
#   --published: both as shipped: the App through its Ship publish profile (self-contained, single
#     file, composite ReadyToRun), BareWindow published the same way.
# Without Xvfb only the runs without a display are made.
set -euo pipefail

pairs=${1:-11}
published=0
if [[ "${2:-}" == "--published" ]]; then published=1; fi
root=$(cd "$(dirname "$0")/.." && pwd)
# shellcheck source=bench/launch-common.sh
source "$root/bench/launch-common.sh"
build_programs
start_display
export TZ=UTC

first_drawn="Node LoadingUI first drawn"

# One run; prints "launch-to-present-ms peak-kb". Output goes to $work/<name>.out.
timed() {
    local name=$1 kind=$2
    shift 2
    local start stamp present
    rm -f "$work/$name.log"
    start=$(date +%s%N)
    /usr/bin/time -f '%M' -o "$work/$name.mem" "$@" >"$work/$name.out" 2>&1 || { echo "$name failed:" >&2; tail -20 "$work/$name.out" >&2; exit 1; }
    if [[ $kind == app ]]; then
        stamp=$(grep -m1 -F "$first_drawn" "$work/$name.log" | cut -c1-23) || { echo "$name: no loading screen" >&2; exit 1; }
        present=$(date -d "$stamp" +%s%3N)
    else
        present=$(grep -m1 -o 'presented at [0-9.]*' "$work/$name.out" | awk '{ print $3 }')
    fi
    awk -v p="$present" -v s="$start" -v m="$(tail -1 "$work/$name.mem")" 'BEGIN { printf "%.1f %d\n", p - s / 1e6, m }'
}

median() {
    sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.2f", m }'
}

spread() {
    sort -g | awk 'NR == 1 { lo = $1 } { hi = $1 } END { printf "%s to %s", lo, hi }'
}

modes=(headless)
if ((have_display)); then modes=(window headless); fi
declare -A samples
add() { samples[$1]+="$2"$'\n'; }
get() { printf '%s' "${samples[$1]}" | grep -v '^$'; }

data="$work/data"
# The packaged settings on a port of this run's own: on a shared machine another program's dev server
# may hold the usual one, and a busy port is the slower start (the server then starts before the scene).
port=$((20000 + RANDOM % 20000))
config="$work/GameConfig.json"
sed "s#127\.0\.0\.1:18600#127.0.0.1:$port#g" "$(dirname "$app")/Package/assets/GameConfig.json" >"$config"
for i in $(seq 0 "$pairs"); do
    for mode in "${modes[@]}"; do
        flags=()
        env_bare=()
        if [[ $mode == headless ]]; then
            flags=(--headless)
            env_bare=(env SDL_VIDEO_DRIVER=offscreen)
        fi
        read -r a am < <(timed "app-$mode" app "$app" "${flags[@]}" --watch-node LoadingUI --exit-on-log "$first_drawn" \
            --config "$config" --data-dir "$data" --log "$work/app-$mode.log")
        read -r b bm < <(timed "bare-$mode" bare "${env_bare[@]}" "$bare" --window "$window")
        if ((i > 0)); then
            add "app-$mode" "$a"
            add "bare-$mode" "$b"
            add "ratio-$mode" "$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", a / b }')"
            add "app-mem-$mode" "$((am / 1024))"
            add "bare-mem-$mode" "$((bm / 1024))"
            add "mem-ratio-$mode" "$(awk -v a="$am" -v b="$bm" 'BEGIN { printf "%.3f", a / b }')"
        fi
    done
done

echo
echo "Launch to the first presented frame of the loading screen, $pairs pairs, ms (median, spread); $(nproc) cores;" \
    "$( ((published)) && echo 'published (self-contained, single file, composite ReadyToRun)' || echo 'Release build')"
for mode in "${modes[@]}"; do
    label="window (Xvfb ${desk_w}x${desk_h}, $window)"
    [[ $mode == headless ]] && label="no display (App --headless, bare on SDL's offscreen driver)"
    echo "  $label"
    printf '    App   %8s ms  (%s)   peak %s MB\n' "$(get "app-$mode" | median)" "$(get "app-$mode" | spread)" "$(get "app-mem-$mode" | median)"
    printf '    bare  %8s ms  (%s)   peak %s MB\n' "$(get "bare-$mode" | median)" "$(get "bare-$mode" | spread)" "$(get "bare-mem-$mode" | median)"
    printf '    ratio %8s     (%s)   peak memory ratio %s\n' "$(get "ratio-$mode" | median)" "$(get "ratio-$mode" | spread)" "$(get "mem-ratio-$mode" | median)"
done
if ((have_display)); then
    echo "    App:  $(grep -o 'Vessa: .*, screen' "$work/app-window.log" | head -1 | sed 's/, screen$//')"
    echo "    bare: $(tail -1 "$work/bare-window.out")"
fi
