#!/usr/bin/env bash
# Plays the three-player co-op game of docs/coop through a three-node cluster on this machine: starts
# the cluster with deploy/cluster.sh (co-op on), runs the leader and the two guests each against
# another node, prints each player's result line and stops everything. Exits non-zero when a player
# fails or the results disagree. COOP_NO_BUILD=1 skips building the game.
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d)"
http_base=${HTTP_BASE:-8280}
cluster_pid=""
cleanup() {
    if [[ -n "$cluster_pid" ]]; then kill -TERM "$cluster_pid" 2>/dev/null || true; wait "$cluster_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

[[ "${COOP_NO_BUILD:-}" == 1 ]] || dotnet build "$repo/src/Quibboku" -c Release -v q -nologo >/dev/null
game="$repo/src/Quibboku/bin/Release/net10.0/Quibboku.dll"

mkdir -p "$work/cluster/shared"
echo '{ "IsMultiPlayerEnabled": true }' > "$work/cluster/shared/remote-config.json"
HTTP_BASE=$http_base NODE_BASE=${NODE_BASE:-11280} REDIS_PORT=${REDIS_PORT:-6395} \
    "$repo/deploy/cluster.sh" "$work/cluster" >"$work/cluster.out" 2>&1 &
cluster_pid=$!
for _ in $(seq 1 600); do
    grep -q "Cluster running" "$work/cluster.out" && break
    kill -0 "$cluster_pid" 2>/dev/null || { cat "$work/cluster.out"; exit 1; }
    sleep 0.2
done
grep -q "Cluster running" "$work/cluster.out" || { echo "the cluster did not come up"; cat "$work/cluster.out"; exit 1; }

players=(leader guest-bob guest-cy)
pids=()
for i in "${!players[@]}"; do
    p="${players[$i]}"
    url="http://127.0.0.1:$((http_base + i + 1))"
    echo "$p plays through $url"
    (cd "$work" && exec timeout 180 dotnet "$game" --headless --verbose --cloud "$url" --data-dir "$work/$p" \
        --script "$repo/docs/coop/$p.txt") >"$work/$p.log" 2>&1 &
    pids+=($!)
done
failed=0
for i in "${!players[@]}"; do
    wait "${pids[$i]}" || { failed=1; echo "${players[$i]} failed:"; tail -5 "$work/${players[$i]}.log"; }
done
lines=()
for p in "${players[@]}"; do
    line="$(grep -o "Co-op result: .*" "$work/$p.log" | tail -1 || true)"
    echo "$p: ${line:-no result}"
    lines+=("${line#*(}")
done
# Every player ranks the same scores.
[[ "$(printf '%s\n' "${lines[@]}" | sort -u | wc -l)" -eq 1 && -n "${lines[0]}" ]] || { echo "the results disagree"; failed=1; }
exit "$failed"
