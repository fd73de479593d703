#!/usr/bin/env bash
# The App's start-up to the loading screen and on to the game, from process launch.
#  1. To the loading screen's first frame: the App (Release) with --watch-node LoadingUI, exiting after
#     the first presented frame that drew the screen, against BareWindow (SDL3 + SkiaSharp: open a
#     window, clear, present once, exit), alternating, after one unmeasured round. Both are timed to
#     the present (the App's log line, BareWindow's "presented at" line) and to the exit; the ratio is
#     the one at the present.
#  2. A warm second start to the game: one run stores the privacy consent (a scripted tap on "agree")
#     and the game's code content in a data folder; then runs with that folder to GameEntry-FirstScreenShown,
#     each step timed from the log's timestamps (milliseconds) against the launch.
# Usage: bench/launch.sh [runs] [--ready-to-run | --published]
#   runs: default 15. Without Xvfb only the runs without a display are made.
#   --ready-to-run: publish both programs precompiled; --published: as shipped (see startup.sh).
set -euo pipefail
export TZ=UTC

runs=${1:-15}
ready_to_run=0
published=0
if [[ "${2:-}" == "--ready-to-run" ]]; then ready_to_run=1; fi
if [[ "${2:-}" == "--published" ]]; then published=1; fi
root=$(cd "$(dirname "$0")/.." && pwd)
# shellcheck source=bench/launch-common.sh
source "$root/bench/launch-common.sh"
build_programs
start_display

first_drawn="Node LoadingUI first drawn"
entry_line="GameEntry-FirstScreenShown"

# Runs a program; prints "launch-to-exit-us start-ms". Its output goes to $work/<name>.out.
time_run() {
    local name=$1
    shift
    local start end
    start=$(date +%s%N)
    "$@" >"$work/$name.out" 2>&1 || { echo "$name failed:" >&2; tail -30 "$work/$name.out" >&2; exit 1; }
    end=$(date +%s%N)
    echo "$(((end - start) / 1000)) $((start / 1000000))"
}

# Milliseconds from the launch (epoch ms $2) to the first line of log $1 containing $3, or "-".
at() {
    local line stamp
    line=$(grep -m1 -F -- "$3" "$1" || true)
    if [[ -z "$line" ]]; then
        echo "-"
        return
    fi
    stamp=$(date -d "$(cut -c1-23 <<<"$line")" +%s%3N)
    echo $((stamp - $2))
}

median() {
    sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) { printf "-"; exit } m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.1f", m }'
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

# ---- 1. Launch to the loading screen's first frame ----
declare -A samples
add() { samples[$1]+="$2"$'\n'; }
med() { printf '%s' "${samples[$1]:-}" | grep -v -e '^$' -e '^-$' | median; }

data1="$work/data1"
for i in $(seq 0 "$runs"); do
    modes=(headless)
    if ((have_display)); then modes=(window headless); fi
    for mode in "${modes[@]}"; do
        flags=()
        [[ $mode == headless ]] && flags=(--headless)
        for server in dev none; do
            sflags=()
            [[ $server == none ]] && sflags=(--no-dev-server)
            time_run "app-$mode-$server" "$app" "${flags[@]}" "${sflags[@]}" --watch-node LoadingUI \
                --exit-on-log "$first_drawn" --data-dir "$data1" --log "$work/first-$mode-$server.log" >"$work/t"
            read -r us start <"$work/t"
            ms=$(at "$work/first-$mode-$server.log" "$start" "$first_drawn")
            lg=$(at "$work/first-$mode-$server.log" "$start" "GameLanucher-BeforeSplashScreen")
            op=$(at "$work/first-$mode-$server.log" "$start" "Vessa: ")
            sg=$(at "$work/first-$mode-$server.log" "$start" "设置Screen.width")
            rm -f "$work/first-$mode-$server.log"
            if ((i > 0)); then
                add "exit-$mode-$server" "$((us / 1000))"
                add "drawn-$mode-$server" "$ms"
                add "log-$mode-$server" "$lg"
                add "open-$mode-$server" "$op"
                add "stage-$mode-$server" "$sg"
            fi
        done
        if [[ $mode == window ]]; then
            time_run bare-window "$bare" --window "$window" >"$work/t"
        else
            SDL_VIDEO_DRIVER=offscreen time_run bare-offscreen "$bare" --window "$window" >"$work/t"
        fi
        read -r us start <"$work/t"
        presented=$(grep -m1 -o 'presented at [0-9.]*' "$work/bare-$([[ $mode == window ]] && echo window || echo offscreen).out" | awk '{ print $3 }')
        if ((i > 0)); then
            add "bare-$mode" "$((us / 1000))"
            add "bare-present-$mode" "$(awk -v p="$presented" -v s="$start" 'BEGIN { printf "%.0f", p - s }')"
        fi
    done
done

echo
echo "1. Launch to the loading screen's first frame, median of $runs runs, ms; $(nproc) cores$( ((ready_to_run)) && echo ', ReadyToRun')$( ((published)) && echo ', published as shipped')"
echo "  (to exit: launch to process exit; the rest from the log: its first line, the window or raster surface"
echo "   open, stage setup, the loading screen's first frame presented; the ratio: that frame against the bare present)"
printf '  %-44s %8s %8s %8s %8s %8s %7s\n' "" "to exit" "1st log" "open" "stage" "frame" "ratio"
modes=(headless)
if ((have_display)); then modes=(window headless); fi
for mode in "${modes[@]}"; do
    b=$(med "bare-$mode")
    bp=$(med "bare-present-$mode")
    label="window (Xvfb, $window)"
    [[ $mode == headless ]] && label="no display (App --headless, bare offscreen)"
    echo "  $label"
    for server in dev none; do
        e=$(med "exit-$mode-$server")
        printf '    %-42s %8s %8s %8s %8s %8s %7s\n' "App, $([[ $server == dev ]] && echo 'dev server started' || echo '--no-dev-server')" \
            "$e" "$(med "log-$mode-$server")" "$(med "open-$mode-$server")" "$(med "stage-$mode-$server")" \
            "$(med "drawn-$mode-$server")" "$(ratio "$(med "drawn-$mode-$server")" "$bp")"
    done
    printf '    %-42s %8s %8s %8s %8s %8s\n' "bare SDL3 + SkiaSharp (baseline)" "$b" "" "" "" "$bp"
done

# ---- 2. Warm second start to the game ----
data2="$work/data2"
taps=()
for t in 1.5 2 2.5 3 4 5 7; do taps+=(--tap "207,-573@$t"); done
echo
echo "2. Warm second start: storing consent and the game's content in a first run..."
timeout 120 "$app" --headless --native-permission grant --data-dir "$data2" --log "$work/setup.log" --exit-on-log "$entry_line" \
    --frames 1800 "${taps[@]}" >"$work/setup.out" 2>&1 || true
grep -q -F "$entry_line" "$work/setup.log" || { echo "The first run did not reach the game:"; tail -30 "$work/setup.log"; exit 1; }

steps=("$first_drawn" "Node LoadingUI drawn opaque" "启动应用-" "检查热更新-" "UpdateState:Success" "加载完成" "$entry_line")
names=("first frame" "fade-in end" "content system up" "handshake done" "update checked" "module loaded" "game entry")
for i in $(seq 0 "$runs"); do
    for mode in "${modes[@]}"; do
        flags=()
        [[ $mode == headless ]] && flags=(--headless)
        time_run "warm-$mode" timeout 60 "$app" "${flags[@]}" --native-permission grant --watch-node LoadingUI \
            --data-dir "$data2" --log "$work/warm.log" --exit-on-log "$entry_line" --frames 1800 >"$work/t"
        read -r us start <"$work/t"
        if grep -F "GET /web/resources" "$work/warm.log" | grep -q -v "/catalog_"; then
            echo "A warm run downloaded content:" >&2
            grep -F "GET /web/resources" "$work/warm.log" >&2
        fi
        if ((i > 0)); then
            for k in "${!steps[@]}"; do
                add "warm-$mode-$k" "$(at "$work/warm.log" "$start" "${steps[$k]}")"
            done
            opaque=$(at "$work/warm.log" "$start" "${steps[1]}")
            entry=$(at "$work/warm.log" "$start" "$entry_line")
            add "warm-$mode-fade" "$((entry - opaque))"
            add "warm-$mode-exit" "$((us / 1000))"
        fi
        rm -f "$work/warm.log"
    done
done
echo "   Median of $runs runs, ms from launch (steps: the first log line that marks each):"
for mode in "${modes[@]}"; do
    echo "  $mode"
    prev=0
    for k in "${!steps[@]}"; do
        m=$(med "warm-$mode-$k")
        printf '    %-22s %8s   (+%s)\n' "${names[$k]}" "$m" "$(awk -v a="$m" -v b="$prev" 'BEGIN { printf "%.1f", a - b }')"
        prev=$m
    done
    printf '    %-22s %8s\n' "process exit" "$(med "warm-$mode-exit")"
    printf '    %-22s %8s   (goal: under 1500)\n' "fade-in end to entry" "$(med "warm-$mode-fade")"
done
