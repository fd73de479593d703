# Shared by startup.sh and launch.sh: the work folder, building or publishing the two programs, the
# window size the App picks on a 1920x1080 desktop, and an Xvfb display when one can be had.
# Expects $root and $ready_to_run or $published; sets $work, $app, $bare, $window, $have_display.

ready_to_run=${ready_to_run:-0}
published=${published:-0}

work=$(mktemp -d)
xvfb_pid=""
cleanup() {
    if [[ -n "$xvfb_pid" ]]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

build() {
    local project=$1 out=$2
    if ((published)); then
        if [[ $project == *Zandrik.App* ]]; then
            # The App's shipping publish profile.
            dotnet publish -r linux-x64 --self-contained -p:PublishProfile=Ship -o "$out" "$project" -v q -nologo >"$work/build.log"
        else
            dotnet publish -c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true \
                -p:PublishReadyToRunComposite=true -o "$out" "$project" -v q -nologo >"$work/build.log"
        fi || { cat "$work/build.log"; exit 1; }
    elif ((ready_to_run)); then
        dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" \
            "$project" -v q -nologo >"$work/build.log" || { cat "$work/build.log"; exit 1; }
    else
        dotnet build -c Release "$project" -v q -nologo >"$work/build.log" || { cat "$work/build.log"; exit 1; }
    fi
}

# Release builds, or precompiled publishes, of the App and BareWindow.
build_programs() {
    if ((ready_to_run || published)); then
        echo "Publishing Release, $( ((published)) && echo 'as shipped (composite ReadyToRun, self-contained, single file)' || echo 'ReadyToRun')..."
        # The App's build packs the sample content with the content tool and module of the plain Release
        # build, which a publish for a runtime does not refresh.
        dotnet build -c Release "$root/src/Zandrik.App/Zandrik.App.csproj" -v q -nologo >"$work/build.log" || { cat "$work/build.log"; exit 1; }
        build "$root/src/Zandrik.App/Zandrik.App.csproj" "$work/app"
        build "$root/bench/BareWindow/BareWindow.csproj" "$work/bare"
        app="$work/app/Zandrik.App"
        bare="$work/bare/BareWindow"
    else
        echo "Building Release..."
        build "$root/src/Zandrik.App/Zandrik.App.csproj" ""
        build "$root/bench/BareWindow/BareWindow.csproj" ""
        app="$root/src/Zandrik.App/bin/Release/net10.0/Zandrik.App"
        bare="$root/bench/BareWindow/bin/Release/net10.0/BareWindow"
    fi
}

# The App fits its 1080x2400 screen into 90% of the desktop's height; the bare window gets the same size.
desk_w=1920
desk_h=1080
window=$(awk -v w="$desk_w" -v h="$desk_h" 'BEGIN {
    s = 0.9 * h / 2400; if (0.9 * w / 1080 < s) s = 0.9 * w / 1080; if (s > 1) s = 1;
    printf "%dx%d", int(1080 * s + 0.5), int(2400 * s + 0.5) }')

start_display() {
    have_display=0
    if command -v Xvfb >/dev/null; then
        local display=":$((90 + RANDOM % 100))"
        Xvfb "$display" -screen 0 "${desk_w}x${desk_h}x24" -nolisten tcp >"$work/xvfb.log" 2>&1 &
        xvfb_pid=$!
        for _ in $(seq 100); do
            [[ -S "/tmp/.X11-unix/X${display#:}" ]] && break
            sleep 0.05
        done
        export DISPLAY="$display"
        have_display=1
    else
        echo "No Xvfb: window runs are skipped; the bare program uses SDL's offscreen driver."
    fi
}
