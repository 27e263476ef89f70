#!/usr/bin/env bash
# GLB to the GPU, ours against raylib's LoadModel, in interleaved process pairs under a virtual display:
# the large model cold (one load per process) and warm (median of 10 loads per process), and the demo
# unit plain and meshopt-compressed (gltfpack -c) against raylib loading the plain file. Both sides run
# precompiled (ReadyToRun), as the desktop program does.
# usage: bash bench/glb-load.sh [pairs] [before]   (default 7 pairs)
#   before: the folder of an earlier published Oradel.Bench.Render; its loads are then set against ours too.
#   BENCH_CPUS=2-5 pins every process to those processors (taskset), both sides alike.
set -euo pipefail
cd "$(dirname "$0")/.."
pairs="${1:-7}"
before="${2:+$(realpath "$2")/Oradel.Bench.Render.dll}"
pin=()
[[ -n "${BENCH_CPUS:-}" ]] && pin=(taskset -c "$BENCH_CPUS")
dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT
bash scripts/install-gltf-tools.sh
# Precompiled (ReadyToRun), as the desktop program runs.
dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true bench/Oradel.Bench.Render -o "$dir/render" -v quiet -nologo >/dev/null
dotnet build -c Release bench/Oradel.Bench.Glb -v quiet -nologo >/dev/null
render="$dir/render/Oradel.Bench.Render.dll"
dotnet bench/Oradel.Bench.Glb/bin/Release/net10.0/Oradel.Bench.Glb.dll write "$dir/big.glb" >/dev/null
dotnet "$render" demo-glb "$dir/demo.glb"
tools/gltf/node_modules/.bin/gltfpack -i "$dir/demo.glb" -o "$dir/demo-meshopt.glb" -kn -km -ke -c >/dev/null

load() { "${pin[@]}" xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$@" 2>/dev/null | awk '{ print $2 }'; }

# compare <label> <runs> <our file> <raylib's file> [other build instead of raylib]
compare() {
    local ours=() rays=() other=raylib
    [[ -n "${5:-}" ]] && other=before
    for _ in $(seq "$pairs"); do
        ours+=("$(load "$render" ourload "$3" "$2")")
        if [[ -n "${5:-}" ]]; then rays+=("$(load "$5" ourload "$4" "$2")"); else rays+=("$(load "$render" rayload "$4" "$2")"); fi
    done
    printf '%s\n' "${ours[@]}" | paste -d' ' - <(printf '%s\n' "${rays[@]}") | awk -v label="$1" -v other="$other" '
        { o[NR] = $1; r[NR] = $2; q[NR] = $1 / $2 }
        function sort(a, n,   i, j, t) { for (i = 2; i <= n; i++) for (j = i; j > 1 && a[j-1] > a[j]; j--) { t = a[j]; a[j] = a[j-1]; a[j-1] = t } }
        function median(a, n) { return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
        END { n = NR; sort(o, n); sort(r, n); sort(q, n)
              printf "%-34s ours min %6.1f median %6.1f ms | %s min %6.1f median %6.1f ms | ratio (pair by pair) median %.2f, %d pairs\n",
                     label, o[1], median(o, n), other, r[1], median(r, n), median(q, n), n }'
}

compare "big.glb cold (1st load in process)" 1 "$dir/big.glb" "$dir/big.glb"
compare "big.glb warm (median of 10)" 10 "$dir/big.glb" "$dir/big.glb"
compare "demo unit cold" 1 "$dir/demo.glb" "$dir/demo.glb"
compare "demo unit warm" 10 "$dir/demo.glb" "$dir/demo.glb"
compare "demo unit meshopt cold" 1 "$dir/demo-meshopt.glb" "$dir/demo.glb"
compare "demo unit meshopt warm" 10 "$dir/demo-meshopt.glb" "$dir/demo.glb"

[[ -n "$before" ]] || exit 0
compare "big.glb cold, against before" 1 "$dir/big.glb" "$dir/big.glb" "$before"
compare "big.glb warm, against before" 10 "$dir/big.glb" "$dir/big.glb" "$before"
compare "demo unit cold, against before" 1 "$dir/demo.glb" "$dir/demo.glb" "$before"
compare "demo unit warm, against before" 10 "$dir/demo.glb" "$dir/demo.glb" "$before"
