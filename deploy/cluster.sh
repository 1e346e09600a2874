#!/usr/bin/env bash
# Runs a three-node cluster of the online services on this machine: one redis-server (every write on
# disk before it is answered) and three server nodes sharing one data folder. Ctrl-C stops them all.
#
#   deploy/cluster.sh [DATA_FOLDER]          (default: ./cluster-data)
#
# Nodes answer on http://127.0.0.1:8081, :8082 and :8083 (WebSockets and HTTP, any node for any client);
# they talk to each other on ports 11111-11113 and to Redis on 6390. Override with the variables
# below, e.g. HTTP_BASE=9080 deploy/cluster.sh.
set -euo pipefail
cd "$(dirname "$0")/.."

DATA=$(realpath -m "${1:-cluster-data}")
REDIS_PORT=${REDIS_PORT:-6390}
HTTP_BASE=${HTTP_BASE:-8080}
NODE_BASE=${NODE_BASE:-11110}

command -v redis-server >/dev/null || { echo "redis-server is needed: apt-get install redis-server" >&2; exit 1; }
mkdir -p "$DATA/redis" "$DATA/shared" "$DATA/logs"
chmod 700 "$DATA"

echo "Building the server..."
dotnet build src/Quibboku.Cloud.Server -c Release -v quiet -nologo >/dev/null
SERVER=src/Quibboku.Cloud.Server/bin/Release/net10.0/Quibboku.Cloud.Server.dll

pids=()
stopping=0
stop() {
  trap - INT TERM EXIT
  stopping=1
  echo "Stopping..."
  # Nodes first (each stores what it has queued), then Redis.
  for pid in "${pids[@]:1}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]:1}"; do wait "$pid" 2>/dev/null || true; done
  kill -TERM "${pids[0]}" 2>/dev/null || true
  wait "${pids[0]}" 2>/dev/null || true
}
trap stop INT TERM EXIT

redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --dir "$DATA/redis" \
  --appendonly yes --appendfsync always --save "" >"$DATA/logs/redis.log" 2>&1 &
pids+=($!)
until redis-cli -p "$REDIS_PORT" ping >/dev/null 2>&1; do sleep 0.2; done
echo "Redis on 127.0.0.1:$REDIS_PORT (data in $DATA/redis)"

for n in 1 2 3; do
  dotnet exec "$SERVER" --urls "http://127.0.0.1:$((HTTP_BASE + n))" --data-dir "$DATA/shared" \
    --Cloud:Cluster:Redis="127.0.0.1:$REDIS_PORT" --Cloud:Cluster:NodePort="$((NODE_BASE + n))" \
    >"$DATA/logs/node$n.log" 2>&1 &
  pids+=($!)
  # One at a time: the first node makes the signing key the others then share.
  until curl -sf "http://127.0.0.1:$((HTTP_BASE + n))/health/live" >/dev/null; do
    kill -0 "${pids[-1]}" 2>/dev/null || { echo "node $n did not start; see $DATA/logs/node$n.log" >&2; exit 1; }
    sleep 0.3
  done
  echo "Node $n on http://127.0.0.1:$((HTTP_BASE + n)) (log: $DATA/logs/node$n.log)"
done
echo "Cluster running. Ctrl-C stops it."
wait -n "${pids[@]}" || true
[ "$stopping" = 1 ] || echo "A process of the cluster ended; see $DATA/logs" >&2
