#!/usr/bin/env bash
# The room service under load: builds in Release, starts the standalone room service on loopback with a fresh key,
# pointed at the load generator's own account endpoint as its game server, plays the rooms through it, prints the
# generator's JSON line last and stops everything. The service runs on cores 8-14, the generator on 2-7.
# Usage: bench/rooms-load.sh [--rooms N] [--seconds S] [--nodes K] [--generators G] [--postgres] [--kill-node-after S [--restart-after S]]
#                            [generator options...]   (default: 10000 rooms, 60 s, 1 node, a generator for every 2,000 rooms)
# With --nodes K, K room nodes form one cluster on loopback (the first keeps the member list), client i connects to
# node i mod K, so each room's players are spread over the nodes; the figures of CPU and memory are the first node's
# (and every node's in "nodes"). With --generators G above 1 the rooms are played by G generator processes (the rooms
# t with t mod G = g by process g), and a hub process holds the account and result endpoint, takes their figures and
# prints the one line, its latencies read from their histograms merged.
# With --postgres the nodes find each other in, and keep their rooms and players in, a PostgreSQL database of this run
# (made on ROOMS_LOAD_POSTGRES's server, or else PACHORA_TEST_POSTGRES's, and dropped at the end). --kill-node-after S
# (implies --postgres) kills the last node with SIGKILL S seconds after the generator starts; --restart-after S starts
# it again S seconds after the kill, on the same ports.
set -euo pipefail
cd "$(dirname "$0")/.."
rooms=10000
seconds=60
nodes=1
generators=""
postgres=0
kill_after=""
restart_after=""
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rooms) rooms="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --nodes) nodes="$2"; shift 2 ;;
    --generators) generators="$2"; shift 2 ;;
    --postgres) postgres=1; shift ;;
    --kill-node-after) kill_after="$2"; postgres=1; shift 2 ;;
    --restart-after) restart_after="$2"; shift 2 ;;
    *) extra+=("$1"); shift ;;
  esac
done
number='^[0-9]+$'
# One generator process for every 2,000 rooms (8,000 sockets) unless told: one process holding 16,000 clients'
# sockets on two cores added its own queueing and collections to the measured tail.
[ -z "$generators" ] && generators=$(((rooms + 1999) / 2000))
if ! [[ "$generators" =~ $number ]] || [ "$generators" -lt 1 ] || [ "$generators" -gt 64 ]; then echo "--generators is 1 to 64." >&2; exit 2; fi
if [ -n "$kill_after" ]; then
  if [ "$nodes" -lt 2 ]; then echo "--kill-node-after needs --nodes 2 or more: the games go on on the others." >&2; exit 2; fi
  if ! [[ "$kill_after" =~ $number ]] || [ "$kill_after" -ge "$seconds" ]; then echo "--kill-node-after is whole seconds within --seconds." >&2; exit 2; fi
fi
if [ -n "$restart_after" ]; then
  if [ -z "$kill_after" ] || ! [[ "$restart_after" =~ $number ]]; then echo "--restart-after S (whole seconds) goes with --kill-node-after." >&2; exit 2; fi
fi
port="${ROOMS_LOAD_PORT:-5181}"
accounts_port="${ROOMS_LOAD_ACCOUNTS_PORT:-5182}"
silo_port="${ROOMS_LOAD_SILO_PORT:-11111}"
gateway_port="${ROOMS_LOAD_GATEWAY_PORT:-30000}"
server_cores="${ROOMS_LOAD_SERVER_CORES:-8-14}"
generator_cores="${ROOMS_LOAD_GENERATOR_CORES:-2-7}"
logs="${TMPDIR:-/tmp}/rooms-load.$$"
mkdir -p "$logs"

for project in src/Pachora.Rooms bench/Pachora.RoomsLoad; do
  if ! log="$(dotnet build -c Release "$project" -nologo 2>&1)"; then echo "$log" >&2; exit 1; fi
done

# Every client holds a socket on each side (generator and service), and the service a few to the account endpoint.
# Raised as far as this machine lets a process go; where its hard limit is lower, fewer rooms fit.
ulimit -n 200000 2>/dev/null || ulimit -n "$(ulimit -Hn)"
files="$(ulimit -n)"
# The busiest process: a node holds a socket for each of its clients, a generator one for each of its own.
per_node=$(((rooms * 4 + nodes - 1) / nodes + 500))
per_generator=$(((rooms * 4 + generators - 1) / generators + 500))
if [ "$files" != unlimited ] && { [ "$per_node" -gt "$files" ] || [ "$per_generator" -gt "$files" ]; }; then
  echo "$rooms rooms need $per_node open files a node and $per_generator a generator; this machine allows $files a process (more nodes or --generators spread them)." >&2
  exit 2
fi

# A key of this run only, passed in the environment (never on a command line other processes can read).
PACHORA_Rooms__ServiceKey="$(head -c 48 /dev/urandom | base64 | tr -d '=+/\n')"
export PACHORA_Rooms__ServiceKey

servers=()
loaders=()
urls=()
database=""
admin=()
cleanup() {
  # Only what this run started, by its process id; then the run's own database.
  for p in "${loaders[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${servers[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${servers[@]}"; do wait "$p" 2>/dev/null || true; done
  if [ -n "$database" ]; then env "${admin[@]}" dropdb --if-exists "$database" >/dev/null 2>&1 || echo "could not drop database $database" >&2; fi
}
trap cleanup EXIT

cluster_common=()
if [ "$postgres" = 1 ]; then
  # The server of the run's database, as an Npgsql connection string of a role that may make databases (loopback only).
  source_cs="${ROOMS_LOAD_POSTGRES:-${PACHORA_TEST_POSTGRES:-}}"
  if [ -z "$source_cs" ]; then echo "--postgres needs ROOMS_LOAD_POSTGRES (or PACHORA_TEST_POSTGRES): Host=127.0.0.1;Port=5432;Username=...;Password=...;Database=..." >&2; exit 2; fi
  declare -A part=()
  IFS=';' read -ra pairs <<<"$source_cs"
  for pair in "${pairs[@]}"; do [ -n "$pair" ] && part["$(echo "${pair%%=*}" | tr 'A-Z' 'a-z' | tr -d ' ')"]="${pair#*=}"; done
  pg_host="${part[host]:-127.0.0.1}"
  case "$pg_host" in 127.*|localhost|::1) ;; *) echo "the load's database is on loopback only, not $pg_host" >&2; exit 2 ;; esac
  pg_user="${part[username]:-${part[userid]:-}}"
  admin=(PGHOST="$pg_host" PGPORT="${part[port]:-5432}" PGUSER="$pg_user" PGPASSWORD="${part[password]:-}" PGDATABASE="${part[database]:-postgres}")
  database="rooms_load_$$_$(date +%s)"
  env "${admin[@]}" createdb "$database"
  # In the environment, not on a command line.
  PACHORA_Rooms__Cluster__ConnectionString="Host=$pg_host;Port=${part[port]:-5432};Username=$pg_user;Password=${part[password]:-};Database=$database;Maximum Pool Size=50"
  export PACHORA_Rooms__Cluster__ConnectionString
  cluster_common=(--Rooms:Cluster:Clustering=AdoNet --Rooms:Cluster:Storage=AdoNet --Rooms:Cluster:ClusterId="load-$$")
  if ! log="$(src/Pachora.Rooms/bin/Release/net10.0/Pachora.Rooms setup-cluster "${cluster_common[@]}" 2>&1)"; then echo "$log" >&2; exit 1; fi
fi

start_node() {
  local k="$1"
  local node_port=$((port + k * 2))
  local cluster=("${cluster_common[@]}")
  if [ "$nodes" -gt 1 ]; then
    cluster+=(--Rooms:Cluster:SiloPort=$((silo_port + k)) --Rooms:Cluster:GatewayPort=$((gateway_port + k)))
    [ "$k" -gt 0 ] && [ "$postgres" = 0 ] && cluster+=(--Rooms:Cluster:PrimarySiloPort="$silo_port")
  fi
  env ${ROOMS_LOAD_SERVER_ENV:-} taskset -c "$server_cores" src/Pachora.Rooms/bin/Release/net10.0/Pachora.Rooms \
    --urls "http://127.0.0.1:$node_port" --Rooms:GameServer="http://127.0.0.1:$accounts_port/" "${cluster[@]}" >>"$logs/rooms.$k.log" 2>&1 &
  servers[$k]=$!
  for _ in $(seq 600); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$node_port") 2>/dev/null; then return 0; fi
    if ! kill -0 "${servers[$k]}" 2>/dev/null; then cat "$logs/rooms.$k.log" >&2; return 1; fi
    sleep 0.1
  done
  echo "node $k did not open its port within 60 s" >&2
  return 1
}

for k in $(seq 0 $((nodes - 1))); do
  start_node "$k"
  urls+=("ws://127.0.0.1:$((port + k * 2))/rooms")
done
pids="$(IFS=,; echo "${servers[*]}")"
generator_bin=bench/Pachora.RoomsLoad/bin/Release/net10.0/Pachora.RoomsLoad
parts=()
if [ "$generators" = 1 ]; then
  taskset -c "$generator_cores" "$generator_bin" \
    --url "$(IFS=,; echo "${urls[*]}")" --accounts-url "http://127.0.0.1:$accounts_port/" \
    --rooms "$rooms" --seconds "$seconds" --server-pid "$pids" "${extra[@]}" &
  generator=$!
  loaders+=("$generator")
else
  # The hub first (it answers the nodes' account calls), then the generators once its port is open.
  taskset -c "$generator_cores" "$generator_bin" hub --generators "$generators" --accounts-url "http://127.0.0.1:$accounts_port/" \
    --rooms "$rooms" --seconds "$seconds" "${extra[@]}" &
  generator=$!
  loaders+=("$generator")
  for _ in $(seq 300); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$accounts_port") 2>/dev/null; then break; fi
    sleep 0.1
  done
  for g in $(seq 0 $((generators - 1))); do
    taskset -c "$generator_cores" "$generator_bin" --hub "http://127.0.0.1:$accounts_port/" --part "$g/$generators" \
      --url "$(IFS=,; echo "${urls[*]}")" --rooms "$rooms" --seconds "$seconds" --server-pid "$pids" "${extra[@]}" &
    parts+=($!)
    loaders+=($!)
  done
fi
if [ -n "$kill_after" ]; then
  victim=$((nodes - 1))
  sleep "$kill_after"
  if kill -0 "$generator" 2>/dev/null; then
    kill -KILL "${servers[$victim]}"
    wait "${servers[$victim]}" 2>/dev/null || true
    echo "$(date -u +%T) node $victim (pid ${servers[$victim]}) killed with SIGKILL at ${kill_after} s" >&2
    if [ -n "$restart_after" ]; then
      sleep "$restart_after"
      start_node "$victim"
      echo "$(date -u +%T) node $victim started again (pid ${servers[$victim]}), ${restart_after} s after the kill" >&2
    fi
  fi
fi
status=0
for p in "${parts[@]}"; do wait "$p" || status=$?; done
wait "$generator" || status=$?
loaders=()
echo "room service logs: $logs/rooms.*.log" >&2
exit "$status"
