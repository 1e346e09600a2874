#!/usr/bin/env bash
# Load on the server in cluster mode, or alone for comparison, from one load generator on this
# machine. Prints the generator's figures with the CPU and memory of each node (and of Redis).
#   bench/cluster-load.sh cluster NODES CONNECTIONS WRITES_PER_SECOND [SECONDS]
#   bench/cluster-load.sh single 1 CONNECTIONS WRITES_PER_SECOND [SECONDS]
# e.g. GENERATORS=3 bench/cluster-load.sh cluster 3 45000 10000 20; KEEP=1 keeps the logs.
# See docs/protocol.md, "Several nodes".
set -euo pipefail
cd "$(dirname "$0")/.."
mode=${1:?cluster or single}; nodes=${2:?number of nodes}; connections=${3:?connections}; writes=${4:?writes per second}
seconds=${5:-20}
http_base=${HTTP_BASE:-5200}; node_base=${NODE_BASE:-11300}; redis_port=${REDIS_PORT:-6391}
# Each process holds one descriptor per connection; the generator's share is split over GENERATORS processes.
ulimit -n "$(ulimit -Hn)"
generators=${GENERATORS:-1}
dotnet build -c Release src/Quibboku.Cloud.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Quibboku.LoadGenerator -v q -nologo >/dev/null
server_dll=src/Quibboku.Cloud.Server/bin/Release/net10.0/Quibboku.Cloud.Server.dll
gen=bench/Quibboku.LoadGenerator/bin/Release/net10.0/Quibboku.LoadGenerator.dll
data=$(mktemp -d)
pids=()
node_pids=()
cleanup() {
  # The nodes first (each stores what it has queued), then Redis.
  for pid in "${node_pids[@]}" ${redis_pid:-}; do
    kill -TERM "$pid" 2>/dev/null || true
    [ "$pid" = "${redis_pid:-}" ] || wait "$pid" 2>/dev/null || true
  done
  wait 2>/dev/null || true
  if [ "${KEEP:-}" = 1 ]; then echo "logs kept in $data"; else rm -rf "$data"; fi
}
trap cleanup EXIT

cluster_args=()
if [ "$mode" = cluster ]; then
  mkdir -p "$data/redis"
  redis-server --port "$redis_port" --bind 127.0.0.1 --dir "$data/redis" --appendonly yes --appendfsync always --save "" \
    >"$data/redis.log" 2>&1 &
  pids+=($!)
  redis_pid=$!
  until redis-cli -p "$redis_port" ping >/dev/null 2>&1; do sleep 0.2; done
fi
urls=()
for n in $(seq 1 "$nodes"); do
  [ "$mode" = cluster ] && cluster_args=(--Cloud:Cluster:Redis="127.0.0.1:$redis_port" --Cloud:Cluster:NodePort=$((node_base + n)))
  dotnet "$server_dll" --urls "http://127.0.0.1:$((http_base + n))" --data-dir "$data/shared" "${cluster_args[@]}" \
    --Cloud:Auth:SignInsPerMinutePerAddress=1000000 --Cloud:Realtime:MaxConnectionsPerAddress=60000 \
    --Cloud:Realtime:NewConnectionsPerSecondPerAddress=100000 --Cloud:Realtime:MaxConnections=25000 \
    --Cloud:Realtime:MaxCommitQueue=2000000 \
    --Logging:LogLevel:Default=Warning >"$data/node$n.log" 2>&1 &
  pids+=($!)
  node_pids+=($!)
  until curl -sf "http://127.0.0.1:$((http_base + n))/health/live" >/dev/null; do
    kill -0 "${pids[-1]}" 2>/dev/null || { cat "$data/node$n.log"; exit 1; }
    sleep 0.3
  done
  urls+=("http://127.0.0.1:$((http_base + n))/")
done
measured=$(IFS=,; echo "${node_pids[*]}${redis_pid:+,$redis_pid}")
echo "mode $mode, $nodes node(s): pids ${node_pids[*]}${redis_pid:+, redis $redis_pid}"
gen_pids=()
for g in $(seq 1 "$generators"); do
  # Only the first generator measures the servers: the others would read the same processes.
  dotnet "$gen" --server "$(IFS=,; echo "${urls[*]}")" --connections $((connections / generators)) --addresses 8 \
    --writes $((writes / generators)) --seconds "$seconds" $([ "$g" = 1 ] && echo --server-pid "$measured") >"$data/gen$g.log" 2>&1 &
  gen_pids+=($!)
done
for pid in "${gen_pids[@]}"; do wait "$pid" || true; done
for g in $(seq 1 "$generators"); do
  echo "--- generator $g"
  grep -q '^connections held' "$data/gen$g.log" && sed -n '/^connections held/,$p' "$data/gen$g.log" || tail -20 "$data/gen$g.log"
done
