#!/usr/bin/env bash
# The room service under load: builds in Release, starts the standalone room service on loopback with a fresh key,
# pointed at the load generator's own account endpoint as its game server, plays the rooms through it, prints the
# generator's JSON line last and stops everything. The service runs on cores 8-14, the generator on 2-7.
# Usage: bench/rooms-load.sh [--rooms N] [--seconds S] [--nodes K] [generator options...]   (default: 10000 rooms, 60 s, 1 node)
# With --nodes K, K room nodes form one cluster on loopback (the first keeps the member list), client i connects to
# node i mod K, so each room's players are spread over the nodes; the figures of CPU and memory are the first node's.
set -euo pipefail
cd "$(dirname "$0")/.."
rooms=10000
seconds=60
nodes=1
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rooms) rooms="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --nodes) nodes="$2"; shift 2 ;;
    *) extra+=("$1"); shift ;;
  esac
done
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
if [ "$files" != unlimited ] && [ $((rooms * 4 + 500)) -gt "$files" ]; then
  echo "$rooms rooms need $((rooms * 4 + 500)) open files a process; this machine allows $files (at most $(((files - 500) / 4)) rooms)." >&2
  exit 2
fi

# A key of this run only, passed in the environment (never on a command line other processes can read).
PACHORA_Rooms__ServiceKey="$(head -c 48 /dev/urandom | base64 | tr -d '=+/\n')"
export PACHORA_Rooms__ServiceKey

servers=()
urls=()
trap 'for p in "${servers[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true' EXIT
for k in $(seq 0 $((nodes - 1))); do
  node_port=$((port + k * 2))
  cluster=()
  if [ "$nodes" -gt 1 ]; then
    cluster=(--Rooms:Cluster:SiloPort=$((silo_port + k)) --Rooms:Cluster:GatewayPort=$((gateway_port + k)))
    [ "$k" -gt 0 ] && cluster+=(--Rooms:Cluster:PrimarySiloPort="$silo_port")
  fi
  env ${ROOMS_LOAD_SERVER_ENV:-} taskset -c "$server_cores" src/Pachora.Rooms/bin/Release/net10.0/Pachora.Rooms \
    --urls "http://127.0.0.1:$node_port" --Rooms:GameServer="http://127.0.0.1:$accounts_port/" "${cluster[@]}" >"$logs/rooms.$k.log" 2>&1 &
  servers+=($!)
  urls+=("ws://127.0.0.1:$node_port/rooms")
  for _ in $(seq 200); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$node_port") 2>/dev/null; then break; fi
    if ! kill -0 "${servers[$k]}" 2>/dev/null; then cat "$logs/rooms.$k.log" >&2; exit 1; fi
    sleep 0.1
  done
done
server="${servers[0]}"

taskset -c "$generator_cores" bench/Pachora.RoomsLoad/bin/Release/net10.0/Pachora.RoomsLoad \
  --url "$(IFS=,; echo "${urls[*]}")" --accounts-url "http://127.0.0.1:$accounts_port/" \
  --rooms "$rooms" --seconds "$seconds" --server-pid "$server" "${extra[@]}"
echo "room service logs: $logs/rooms.*.log" >&2
