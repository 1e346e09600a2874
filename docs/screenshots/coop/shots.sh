#!/usr/bin/env bash
# Takes the co-op screenshots of docs/screenshots: a server with co-op on, the leader Ada and the guest Bob
# each in a window on a virtual display of its own, and Cy headless. Writes the PNGs into docs/screenshots.
# Needs xvfb-run. COOP_NO_BUILD=1 skips the build.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../../.." && pwd)"
scripts="$repo/docs/screenshots/coop"
work="$(mktemp -d)"
# shellcheck source=../../coop/server.sh
source "$repo/docs/coop/server.sh"
mkdir -p "$work/shots"

run() { # NAME [window]
    local p="$1" how=(--headless)
    [[ "${2:-}" == window ]] && how=()
    local cmd=(timeout 180 dotnet "$game" "${how[@]}" --cloud "$url" --data-dir "$work/$p" --script "$scripts/$p.txt")
    [[ "${2:-}" == window ]] && cmd=(xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${cmd[@]}")
    (cd "$work" && exec "${cmd[@]}") >"$work/$p.log" 2>&1 &
    pids+=($!)
}
run ada window; ada=${pids[-1]}
run bob window; bob=${pids[-1]}
run cy; cy=${pids[-1]}

failed=0
for p in ada bob cy; do
    if ! wait "${!p}"; then
        failed=1
        echo "$p failed:"; grep -E "script failed|\[Error\]" "$work/$p.log" | head -5 || tail -5 "$work/$p.log"
    fi
done
cp "$work"/shots/*.png "$repo/docs/screenshots/" 2>/dev/null || true
ls "$work/shots"
exit "$failed"
