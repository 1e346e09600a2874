#!/usr/bin/env bash
# Plays a three-player co-op game on this machine: starts a server with co-op on, runs the leader and two
# guests as headless game processes against it, prints each player's result line and stops everything.
# Exits non-zero when a process fails (or runs past 180 s) or the results disagree. COOP_NO_BUILD=1 skips
# the build; COOP_KEEP=1 keeps the run's folder (logs, data folders) and names it.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
scripts="$repo/docs/coop"
work="$(mktemp -d)"
pids=()

cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    if [[ "${COOP_KEEP:-}" == 1 ]]; then echo "co-op run kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

if [[ "${COOP_NO_BUILD:-}" != 1 ]]; then
    dotnet build "$repo/src/Quibboku" -c Release -v q -nologo >/dev/null
    dotnet build "$repo/src/Quibboku.Cloud.Server" -c Release -v q -nologo >/dev/null
fi
game="$repo/src/Quibboku/bin/Release/net10.0/Quibboku.dll"
server="$repo/src/Quibboku.Cloud.Server/bin/Release/net10.0/Quibboku.Cloud.Server.dll"

# Port 0: the server takes a free loopback port and names it in its log once it listens.
mkdir -p "$work/server" "$work/sync"
echo '{ "IsMultiPlayerEnabled": true }' > "$work/server/remote-config.json"
dotnet "$server" --urls "http://127.0.0.1:0" --data-dir "$work/server" >"$work/server.log" 2>&1 &
pids+=($!)
url=""
for _ in $(seq 1 300); do
    url="$(grep -oE 'Now listening on: http://127\.0\.0\.1:[0-9]+' "$work/server.log" | head -1 | sed 's/Now listening on: //' || true)"
    [[ -n "$url" ]] && break
    kill -0 "${pids[0]}" 2>/dev/null || break
    sleep 0.1
done
[[ -n "$url" ]] || { echo "the server did not come up; its log:"; cat "$work/server.log"; exit 1; }
echo "server on $url"

players=(leader guest-bob guest-cy)
player_pids=()
for p in "${players[@]}"; do
    (cd "$work" && exec timeout 180 dotnet "$game" --headless --verbose --cloud "$url" --data-dir "$work/$p" --script "$scripts/$p.txt") \
        >"$work/$p.log" 2>&1 &
    pids+=($!)
    player_pids+=($!)
done

failed=0
for i in "${!players[@]}"; do
    p="${players[$i]}"
    if ! wait "${player_pids[$i]}"; then
        failed=1
        echo "$p failed:"
        grep -E "script failed|\[Error\]|\[Exception\]" "$work/$p.log" | head -5 || tail -5 "$work/$p.log"
    fi
done

wins=0; ties=0; results=0; ranks=()
for p in "${players[@]}"; do
    line="$(grep -o "Co-op result: .*" "$work/$p.log" | tail -1 || true)"
    echo "$p: ${line:-no result}"
    [[ -n "$line" ]] && results=$((results + 1)) && ranks+=("${line#*(}")
    [[ "$line" == *"You Win!"* ]] && wins=$((wins + 1))
    [[ "$line" == *"It Is A Tie!"* ]] && ties=$((ties + 1))
done
# Every player ranks the same scores; one wins, or the best two tie.
if [[ $results -ne 3 ]] || [[ "$(printf '%s\n' "${ranks[@]}" | sort -u | wc -l)" -ne 1 ]] || { [[ $ties -eq 0 ]] && [[ $wins -ne 1 ]]; } || [[ $wins -gt 1 ]]; then
    echo "the results disagree: $wins win(s) and $ties tie(s) among $results result(s)"
    failed=1
fi
exit "$failed"
