#!/usr/bin/env bash
# A burst of concurrent anonymous sign-ins (or new short links) against one cluster node (with its Redis)
# on loopback: shows whether request handlers hold pool threads while Redis answers.
#   bench/signin-burst.sh [COUNT] [ROUNDS] [signins|links]     (default 800 sign-ins, 3 rounds)
# SERVER_DLL=path/to/Quibboku.Cloud.Server.dll runs another build (a before/after); its
# Quibboku.Cloud.Server.runtimeconfig.json holds the pool's System.Threading.ThreadPool.MinThreads.
set -euo pipefail
cd "$(dirname "$0")/.."
count=${1:-800}; rounds=${2:-3}; what=${3:-signins}
# Each sign-in of a burst comes on a connection of its own.
ulimit -n "$(ulimit -Hn)"
http_port=${HTTP_PORT:-5290}; node_port=${NODE_PORT:-11390}; redis_port=${REDIS_PORT:-6393}
dotnet build -c Release src/Quibboku.Cloud.Server -v q -nologo >/dev/null
server_dll=${SERVER_DLL:-src/Quibboku.Cloud.Server/bin/Release/net10.0/Quibboku.Cloud.Server.dll}
data=$(mktemp -d)
cleanup() {
  [ -z "${node:-}" ] || { kill -TERM "$node" 2>/dev/null || true; wait "$node" 2>/dev/null || true; }
  [ -z "${redis:-}" ] || { kill -TERM "$redis" 2>/dev/null || true; wait "$redis" 2>/dev/null || true; }
  rm -rf "$data"
}
trap cleanup EXIT
redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$data" --save "" >"$data/redis.log" 2>&1 &
redis=$!
until redis-cli -p "$redis_port" ping >/dev/null 2>&1; do sleep 0.2; done
dotnet "$server_dll" --urls "http://127.0.0.1:$http_port" --data-dir "$data/node" \
  --Cloud:Cluster:Redis="127.0.0.1:$redis_port" --Cloud:Cluster:NodePort="$node_port" \
  --Cloud:Auth:SignInsPerMinutePerAddress=1000000 --Cloud:Links:CreatePerMinutePerAddress=1000000 --Cloud:Realtime:MaxConnectionsPerAddress=60000 \
  --Kestrel:Limits:MaxConcurrentConnections=$((count + 100)) \
  --Cloud:Realtime:NewConnectionsPerSecondPerAddress=100000 --Logging:LogLevel:Default=Warning >"$data/node.log" 2>&1 &
node=$!
until curl -sf "http://127.0.0.1:$http_port/health/live" >/dev/null; do
  kill -0 "$node" 2>/dev/null || { cat "$data/node.log"; exit 1; }
  sleep 0.3
done
echo "min threads: $(grep -o '"System.Threading.ThreadPool.MinThreads": *[0-9]*' "${server_dll%.dll}.runtimeconfig.json" || echo default)"
dotnet run bench/signin-burst/SignInBurst.cs -- "http://127.0.0.1:$http_port/" "$count" "$rounds" "$what"
