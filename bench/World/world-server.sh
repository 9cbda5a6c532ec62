#!/usr/bin/env bash
# Messages per second through the world server with N bots: each run starts a fresh server, lets the
# bots walk and chat for S seconds (one action per bot every STEP ms) and prints what the bots counted:
# sent = messages the server took in, received = messages it delivered (the room's broadcasts).
set -euo pipefail
cd "$(dirname "$0")/../.."
if [[ " $* " =~ " --help " || " $* " =~ " -h " ]]; then
  echo "usage: bench/World/world-server.sh [BOTS [SECONDS [STEP_MS [RUNS]]]]   (defaults 1000 10 1000 3)"
  exit 0
fi
bots=${1:-1000} seconds=${2:-10} step=${3:-1000} runs=${4:-3}
dotnet build src/DevServers -c Release -nologo -v quiet -clp:NoSummary
devservers=src/DevServers/bin/Release/net10.0/devservers.dll
port=7391
for run in $(seq 1 "$runs"); do
  dotnet "$devservers" game --port "$port" > /tmp/world-bench-server.log 2>&1 &
  server=$!
  for _ in $(seq 1 100); do grep -q "listening" /tmp/world-bench-server.log && break; sleep 0.1; done
  dotnet "$devservers" bots --count "$bots" --port "$port" --step-ms "$step" --seconds "$seconds" 2>/dev/null | tail -1
  kill "$server"; wait "$server" 2>/dev/null || true
done
