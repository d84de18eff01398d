#!/usr/bin/env bash
# The game server against what this machine allows it, as ratios: builds in Release, starts the server and the bare
# app of the same stack (bench/Pachora.BareApp) on loopback, runs the load generator against each in turn, rounds
# interleaved, and prints one JSON line last. The processes it starts are stopped by their ids when it ends.
#   balanceRatio  getUserBalance of the server / the bare app's constant POST route
#   joinRatio     joinTournament / pgbench -N with as many clients (--db), or / a loop of single-row SQLite insert
#                 transactions with the server's pragmas (SQLite)
#   floodRatio    getUserBalance during a password-login flood / getUserBalance alone; floodP99Ms its p99 then
#   serverRssMB   the server's resident memory after the join load (the largest of the rounds)
# Each ratio is the median of the rounds' ratios; the *Runs fields hold every round.
# Usage: bench/server-ratios.sh [--db CONNECTION] [--clients 64] [--seconds 10] [--warmup 10] [--rounds 3]
# SERVER_RATIOS_SERVER_CORES (default 8-11) and SERVER_RATIOS_GENERATOR_CORES (12-14) pin the two sides;
# SERVER_RATIOS_SERVER_ARGS adds settings to the server's command line, for an A/B of one setting.
set -euo pipefail
cd "$(dirname "$0")/.."
db=""
clients=64
seconds=10
warmup=10
rounds=3
while [ $# -gt 0 ]; do
  case "$1" in
    --db) db="$2"; shift 2 ;;
    --clients) clients="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --warmup) warmup="$2"; shift 2 ;;
    --rounds) rounds="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
case "$clients$seconds$warmup$rounds" in *[!0-9]*) echo "--clients, --seconds, --warmup and --rounds are numbers" >&2; exit 2 ;; esac
if [ "$rounds" -lt 1 ] || [ "$rounds" -gt 10 ]; then echo "--rounds 1..10" >&2; exit 2; fi
server_cores="${SERVER_RATIOS_SERVER_CORES:-8-11}"
generator_cores="${SERVER_RATIOS_GENERATOR_CORES:-12-14}"
server_port="${SERVER_RATIOS_PORT:-5190}"
bare_port="${SERVER_RATIOS_BARE_PORT:-5191}"

for project in src/Pachora.Server bench/Pachora.BareApp bench/Pachora.LoadGen; do
  if ! log="$(dotnet build -c Release "$project" -nologo 2>&1)"; then echo "$log" >&2; exit 1; fi
done

work="$(mktemp -d "${TMPDIR:-/tmp}/server-ratios.XXXXXX")"
pids=()
schema=""
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  # A process still starting may not answer the signal: 10 s, then it is killed.
  for _ in $(seq 100); do
    alive=""
    for pid in "${pids[@]}"; do if kill -0 "$pid" 2>/dev/null; then alive=1; fi; done
    [ -z "$alive" ] && break
    sleep 0.1
  done
  for pid in "${pids[@]}"; do kill -9 "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
  if [ -n "$schema" ]; then psql -q -c "DROP SCHEMA IF EXISTS $schema CASCADE" >/dev/null 2>&1 || true; fi
  rm -rf "$work/data" "$work/inserts"
}
trap cleanup EXIT

storage=(--data "$work/data")
if [ -n "$db" ]; then
  command -v pgbench >/dev/null || { echo "pgbench is not installed" >&2; exit 1; }
  # The Npgsql connection string as libpq's variables (the password in the environment, never on a command line).
  while IFS='=' read -r key value; do
    case "${key,,}" in
      host|server) export PGHOST="$value" ;;
      port) export PGPORT="$value" ;;
      username|user|"user id"|userid) export PGUSER="$value" ;;
      password) export PGPASSWORD="$value" ;;
      database|"initial catalog") export PGDATABASE="$value" ;;
    esac
  done < <(tr ';' '\n' <<<"$db")
  case "${PGHOST:-}" in
    127.*|localhost|::1) ;;
    *) echo "--db must name a PostgreSQL server on a loopback address" >&2; exit 2 ;;
  esac
  # A schema of this run alone, dropped at the end: every run starts from an empty database, and what earlier runs
  # or tests left there (open tournaments the server would sweep at its start) cannot weigh on it.
  schema="server_ratios_$$"
  psql -q -v ON_ERROR_STOP=1 -c "CREATE SCHEMA $schema" >/dev/null || { schema=""; exit 1; }
  export PGOPTIONS="-c search_path=$schema"
  storage=(--data "$work/data" --db "$db;Search Path=$schema")
fi

# The throttles of the authentication and creation paths raised: one address makes all the accounts and tournaments.
taskset -c "$server_cores" dotnet src/Pachora.Server/bin/Release/net10.0/Pachora.Server.dll \
  --urls "http://127.0.0.1:$server_port" "${storage[@]}" \
  --Limits:AuthPerAddressPerMinute=1000000 --Limits:AuthPerAccountPer10Minutes=1000000 \
  --Limits:TournamentsPerAccountPerHour=1000000 --Limits:RechargeOrdersPerAccountPerHour=1000000 \
  ${SERVER_RATIOS_SERVER_ARGS:-} >"$work/server.log" 2>&1 &
server=$!
pids+=("$server")
taskset -c "$server_cores" dotnet bench/Pachora.BareApp/bin/Release/net10.0/Pachora.BareApp.dll \
  --urls "http://127.0.0.1:$bare_port" >"$work/bare.log" 2>&1 &
bare=$!
pids+=("$bare")

for port in "$server_port" "$bare_port"; do
  up=""
  for _ in $(seq 1200); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then up=1; break; fi
    if ! kill -0 "$server" 2>/dev/null || ! kill -0 "$bare" 2>/dev/null; then cat "$work/server.log" "$work/bare.log" >&2; exit 1; fi
    sleep 0.1
  done
  if [ -z "$up" ]; then echo "nothing listens on port $port after 120 s; logs in $work" >&2; exit 1; fi
done

loadgen() {
  timeout $((warmup + seconds + 600)) taskset -c "$generator_cores" dotnet bench/Pachora.LoadGen/bin/Release/net10.0/Pachora.LoadGen.dll \
    --json --clients "$clients" --seconds "$seconds" --warmup "$warmup" "$@" | grep '^{'
}
rss_mb() { awk '/^VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }

if [ -n "$db" ]; then
  pgbench -i -s 10 -q >"$work/pgbench-init.log" 2>&1 || { cat "$work/pgbench-init.log" >&2; exit 1; }
fi

results="$work/rounds.jsonl"
: >"$results"
for round in $(seq "$rounds"); do
  server_balance="$(loadgen --url "http://127.0.0.1:$server_port/" --scenario balance)"
  bare_balance="$(loadgen --url "http://127.0.0.1:$bare_port/" --scenario balance --bare)"
  join="$(loadgen --url "http://127.0.0.1:$server_port/" --scenario join)"
  rss="$(rss_mb "$server")"
  if [ -n "$db" ]; then
    # The same clients on the same database, simple updates and an insert a transaction, no server in between.
    tps="$(taskset -c "$generator_cores" pgbench -N -c "$clients" -j 3 -T "$seconds" 2>&1 | awk '/^tps/ { print $3; exit }')"
    ceiling="{\"name\":\"pgbench -N\",\"clients\":$clients,\"perSecond\":${tps:-0}}"
  else
    ceiling="$(loadgen --url "http://127.0.0.1:$server_port/" --scenario sqlite-inserts --data "$work/inserts")"
  fi
  flood="$(loadgen --url "http://127.0.0.1:$server_port/" --scenario mixed "${storage[@]}")"
  flood_balance="$(head -n 1 <<<"$flood")"
  flood_login="$(tail -n 1 <<<"$flood")"
  line="{\"round\":$round,\"balance\":$server_balance,\"bare\":$bare_balance,\"join\":$join,\"joinCeiling\":$ceiling,\"floodBalance\":$flood_balance,\"floodLogin\":$flood_login,\"serverRssMB\":$rss}"
  echo "$line" >&2
  echo "$line" >>"$results"
done
echo "server log: $work/server.log" >&2

python3 - "$results" "$( [ -n "$db" ] && echo postgresql || echo sqlite )" "$clients" <<'PY'
import json, statistics, sys
rounds = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
def ratio(a, b): return round(a / b, 3) if b else 0.0
balance = [ratio(r["balance"]["perSecond"], r["bare"]["perSecond"]) for r in rounds]
join = [ratio(r["join"]["perSecond"], r["joinCeiling"]["perSecond"]) for r in rounds]
flood = [ratio(r["floodBalance"]["perSecond"], r["balance"]["perSecond"]) for r in rounds]
p99 = [round(r["floodBalance"]["p99Ms"], 2) for r in rounds]
rss = [r["serverRssMB"] for r in rounds]
failed = sum(r[k]["failed"] for r in rounds for k in ("balance", "bare", "join", "floodBalance"))
print(json.dumps({
    "database": sys.argv[2], "clients": int(sys.argv[3]), "rounds": len(rounds),
    "balanceRatio": statistics.median(balance), "joinRatio": statistics.median(join),
    "floodRatio": statistics.median(flood), "floodP99Ms": statistics.median(p99), "serverRssMB": max(rss),
    "balanceRatioRuns": balance, "joinRatioRuns": join, "floodRatioRuns": flood, "floodP99MsRuns": p99,
    "balancePerSecond": [round(r["balance"]["perSecond"]) for r in rounds],
    "barePerSecond": [round(r["bare"]["perSecond"]) for r in rounds],
    "joinPerSecond": [round(r["join"]["perSecond"]) for r in rounds],
    "joinCeilingPerSecond": [round(r["joinCeiling"]["perSecond"]) for r in rounds],
    "floodBalancePerSecond": [round(r["floodBalance"]["perSecond"]) for r in rounds],
    "loginPerSecond": [round(r["floodLogin"]["perSecond"], 1) for r in rounds],
    "serverRssMBRuns": rss, "failed": failed}, separators=(",", ":")))
PY
