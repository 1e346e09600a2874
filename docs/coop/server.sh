# Sourced by the co-op scripts (docs/coop/run.sh, docs/screenshots/coop/shots.sh). Expects $repo and $work;
# builds the game and the server unless COOP_NO_BUILD=1, sets $game and $server, and starts a server with
# co-op on in $work/server, setting $url. Every process added to $pids is stopped on exit, and $work removed
# unless COOP_KEEP=1.
pids=()
coop_cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    if [[ "${COOP_KEEP:-}" == 1 ]]; then echo "co-op run kept in $work"; else rm -rf "$work"; fi
}
trap coop_cleanup EXIT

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
