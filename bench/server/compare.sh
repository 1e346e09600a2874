#!/usr/bin/env bash
# Drives the realtime server (Release build, one process, a fresh data folder) and the bare Node
# fan-out server (bench/node-fanout) with the same load, one after the other in one run, and
# prints each side's CPU, memory and fan-out latency. Usage: bench/server/compare.sh
# Settings: CONNECTIONS (10000), WRITES (5000 a second), DURATION (20 s), ADDRESSES (4), PORT (5099),
# ROUNDS (1: each round runs both sides once), SIDES ("quibboku node"), SERVER_DLL (another build of
# the server to drive instead of this tree's, say an older one for a before-and-after), BEFORE_DLL (a
# build driven as the side "before", so SIDES="before quibboku" compares two builds in one run).
set -euo pipefail
cd "$(dirname "$0")/../.."
connections=${CONNECTIONS:-10000}
writes=${WRITES:-5000}
seconds=${DURATION:-20}
addresses=${ADDRESSES:-4}
port=${PORT:-5099}
rounds=${ROUNDS:-1}
read -r -a sides <<<"${SIDES:-quibboku node}"
ulimit -n "$(ulimit -Hn)"
[ -n "${SERVER_DLL:-}" ] || dotnet build -c Release src/Quibboku.Cloud.Server >/dev/null
dotnet build -c Release bench/Quibboku.LoadGenerator >/dev/null
[ -d bench/node-fanout/node_modules ] || (cd bench/node-fanout && npm ci --no-audit --no-fund >/dev/null)
server_dll=${SERVER_DLL:-src/Quibboku.Cloud.Server/bin/Release/net10.0/Quibboku.Cloud.Server.dll}
gen=bench/Quibboku.LoadGenerator/bin/Release/net10.0/Quibboku.LoadGenerator.dll
work=$(mktemp -d)
server=
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT

start_dotnet() {
  rm -rf "$work/data"
  dotnet "$1" --urls "http://127.0.0.1:$port" --data-dir "$work/data" \
    --Cloud:Auth:SignInsPerMinutePerAddress=1000000 \
    --Cloud:Realtime:MaxConnectionsPerAddress=20000 --Cloud:Realtime:NewConnectionsPerSecondPerAddress=100000 \
    --Logging:LogLevel:Default=Warning --Logging:LogLevel:Microsoft.Hosting.Lifetime=Information >"$work/server.log" 2>&1 &
  server=$!
  until grep -q "Now listening" "$work/server.log" 2>/dev/null || ! kill -0 "$server" 2>/dev/null; do sleep 0.2; done
}

start_server() {
  case $1 in
    quibboku)
      start_dotnet "$server_dll"
      ;;
    before)
      [ -n "${BEFORE_DLL:-}" ] || { echo "The side \"before\" needs BEFORE_DLL, the server build to drive." >&2; exit 1; }
      start_dotnet "$BEFORE_DLL"
      ;;
    node)
      node bench/node-fanout/server.js "$port" >"$work/server.log" 2>&1 &
      server=$!
      until grep -q "fan-out server on" "$work/server.log" 2>/dev/null || ! kill -0 "$server" 2>/dev/null; do sleep 0.2; done
      ;;
  esac
}

# A server that did not come up (a port taken, say) must not leave the generator driving whatever holds the port.
check_started() {
  if ! kill -0 "$server" 2>/dev/null; then
    echo "The $1 server did not start (is port $port taken? set PORT):" >&2
    tail -5 "$work/server.log" >&2
    server=
    exit 1
  fi
}

summary=()
for round in $(seq "$rounds"); do
  for side in "${sides[@]}"; do
    if ss -ltn "sport = :$port" | grep -q LISTEN; then echo "Port $port is taken; set PORT to a free one." >&2; exit 1; fi
    start_server "$side"
    check_started "$side"
    dotnet "$gen" --server "http://127.0.0.1:$port/" --connections "$connections" --addresses "$addresses" \
      --writes "$writes" --seconds "$seconds" --server-pid "$server" >"$work/$side.log" 2>&1 || true
    kill "$server" 2>/dev/null || true
    wait "$server" 2>/dev/null || true
    server=
    echo "== $side (round $round)"
    grep -E "^(connections held|writes acknowledged|fan-out latency|acknowledgement|server|machine)" "$work/$side.log" || tail -20 "$work/$side.log"
    cpu=$(sed -nE 's/^server +CPU ([0-9]+)%.*/\1/p' "$work/$side.log")
    rss=$(sed -nE 's/^server +CPU .*memory ([0-9]+) MiB.*/\1/p' "$work/$side.log")
    peak=$(sed -nE 's/^server peak memory +([0-9]+) MiB.*/\1/p' "$work/$side.log")
    p99=$(sed -nE 's/^fan-out latency .*p99 ([0-9.]+) ms.*/\1/p' "$work/$side.log")
    load=$(sed -nE 's/^machine +load average ([0-9.]+).*/\1/p' "$work/$side.log")
    summary+=("$(printf '%-9s %5s %6s%% %9s MiB %9s MiB %8s ms %6s' "$side" "$round" "${cpu:-?}" "${rss:-?}" "${peak:-?}" "${p99:-?}" "${load:-?}")")
  done
done
echo
echo "== $connections connections, $writes writes/s, $seconds s"
printf '%-9s %5s %7s %13s %13s %11s %6s\n' side round CPU resident peak "fan-out p99" load
printf '%s\n' "${summary[@]}"
