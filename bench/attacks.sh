#!/usr/bin/env bash
# Runs each named attack of the load generator against a fresh server on a loopback port, with
# players measured from a process of their own, and prints the players' figures beside the
# attacker's. Usage: bench/attacks.sh [NAME...] (default: every attack). See docs/protocol.md.
# JOIN_AFTER=S starts the attack first and has the players connect S seconds into it (to show
# whether newcomers still get in); SERVER_ARGS adds server flags, e.g.
# SERVER_ARGS=--Cloud:Realtime:MaxConnections=4000 JOIN_AFTER=8 bench/attacks.sh sockets-25
# SERVER_DLL=path/to/Quibboku.Cloud.Server.dll runs another build of the server (a before/after).
set -euo pipefail
cd "$(dirname "$0")/.."
attacks=("$@")
[ ${#attacks[@]} -gt 0 ] || attacks=(flood slow-reader ondisconnect quota analytics links sockets)
port=${PORT:-5098}
players=${PLAYERS:-300}
writes=${WRITES:-500}
seconds=${SECONDS_EACH:-20}
join_after=${JOIN_AFTER:-0}
read -r -a server_args <<<"${SERVER_ARGS:-}"
dotnet build -c Release src/Quibboku.Cloud.Server >/dev/null
dotnet build -c Release bench/Quibboku.LoadGenerator >/dev/null
server_dll=${SERVER_DLL:-src/Quibboku.Cloud.Server/bin/Release/net10.0/Quibboku.Cloud.Server.dll}
gen=bench/Quibboku.LoadGenerator/bin/Release/net10.0/Quibboku.LoadGenerator.dll
for attack in "${attacks[@]}"; do
  data=$(mktemp -d)
  dotnet "$server_dll" --urls "http://127.0.0.1:$port" --data-dir "$data" \
    --Cloud:Auth:SignInsPerMinutePerAddress=1000000 --Logging:LogLevel:Default=Warning \
    --Logging:LogLevel:Microsoft.Hosting.Lifetime=Information "${server_args[@]}" >"$data/server.log" 2>&1 &
  server=$!
  until grep -q "Now listening" "$data/server.log" 2>/dev/null || ! kill -0 $server 2>/dev/null; do sleep 0.2; done
  start_players() {
    dotnet "$gen" --server "http://127.0.0.1:$port/" --connections "$players" --writes "$writes" --seconds "$seconds" \
      --server-pid $server >"$data/players.log" 2>&1 &
    playing=$!
    until grep -q "Playing at" "$data/players.log" || ! kill -0 $playing 2>/dev/null; do sleep 0.2; done
  }
  [ "$join_after" -gt 0 ] || start_players
  dotnet "$gen" --server "http://127.0.0.1:$port/" --connections 0 --seconds $((seconds + 5 + join_after)) --attack "$attack" >"$data/attack.log" 2>&1 &
  attacking=$!
  if [ "$join_after" -gt 0 ]; then sleep "$join_after"; start_players; fi
  wait $playing || true
  wait $attacking || true
  echo "== $attack"
  grep -E "^(connections held|writes acknowledged|acknowledgement|server |machine)" "$data/players.log" || cat "$data/players.log"
  grep -E "^attack" "$data/attack.log" || tail -5 "$data/attack.log"
  kill $server 2>/dev/null || true
  wait $server 2>/dev/null || true
  rm -rf "$data"
done
