#!/usr/bin/env bash
# The chat service under load, loopback only: builds in Release, starts the service (bounded in time) and two client
# generators that share the players (a process here may hold 20,000 open files, and each player is a socket on each
# side), waits for both, prints each JSON line and stops the service.
# Usage: bench/chat-load.sh [--players N] [--rate R] [--seconds S] [--Chat:Setting=value...]
#   (default: 10000 players, 1 message a second each, 60 s measured; the service's own limits apply unless raised)
set -euo pipefail
cd "$(dirname "$0")/.."
players=10000
rate=1
seconds=60
chat=()
while [ $# -gt 0 ]; do
  case "$1" in
    --players) players="$2"; shift 2 ;;
    --rate) rate="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --Chat:*) chat+=("$1"); shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
port="${CHAT_LOAD_PORT:-18401}"
server_cores="${CHAT_LOAD_SERVER_CORES:-9-14}"
generator_cores="${CHAT_LOAD_GENERATOR_CORES:-4-8}"
logs="${TMPDIR:-/tmp}/chat-load.$$"
mkdir -p "$logs"

if ! log="$(taskset -c 4-14 dotnet build -c Release bench/Pachora.ChatLoad -nologo 2>&1)"; then echo "$log" >&2; exit 1; fi
bin=bench/Pachora.ChatLoad/bin/Release/net10.0/Pachora.ChatLoad
ulimit -n "$(ulimit -Hn)"
half=$((players / 2))

# The service stops by itself after the connects, the wait and the run, with room to spare.
taskset -c "$server_cores" "$bin" serve --port "$port" --players "$players" --seconds $((seconds + 240)) "${chat[@]}" >"$logs/service.json" 2>"$logs/service.log" &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT
for _ in $(seq 100); do
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then break; fi
  if ! kill -0 "$server" 2>/dev/null; then cat "$logs/service.log" >&2; exit 1; fi
  sleep 0.1
done

# Both generators connect their half, then start sending at the same moment.
start=$(( $(date +%s%3N) + ${CHAT_LOAD_CONNECT_MS:-60000} ))
for part in 0 1; do
  taskset -c "$generator_cores" "$bin" clients --url "ws://127.0.0.1:$port/chat" --players "$players" \
    --from $((part * half)) --count $(( part == 0 ? half : players - half )) --rate "$rate" --start-unix-ms "$start" --seconds "$seconds" \
    >"$logs/clients$part.json" 2>"$logs/clients$part.log" &
  pids[$part]=$!
done
wait "${pids[0]}" "${pids[1]}"
kill -TERM "$server" 2>/dev/null || true
wait "$server" 2>/dev/null || true
trap - EXIT
cat "$logs/clients0.json" "$logs/clients1.json" "$logs/service.json"
echo "logs: $logs" >&2
