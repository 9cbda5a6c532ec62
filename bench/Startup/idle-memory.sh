#!/usr/bin/env bash
# Resident memory at idle in fresh processes: the client on the demo screen (warm data folder, connected
# to the local game server) against a bare program doing nothing at 30 frames per second (headless: a
# .NET loop; window: a raylib window of the client's size). Each process idles SECONDS, then its VmRSS
# is read; N times each, alternating. Prints each pair, min and median of each and the median ratio, then
# where the last client's resident pages lie (anonymous and file pages by mapping) and what the client itself
# said at quit about its GC heap by generation, Lua heap, malloc and threads (setting memory-report).
# usage: bench/Startup/idle-memory.sh [window|headless] [N] [SECONDS]   (window runs under xvfb-run when there is no display)
set -euo pipefail
if [[ "${1:-}" == "--help" ]]; then sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0; fi
mode="${1:-window}"
runs="${2:-3}"
idle="${3:-8}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
if [[ "$mode" == window && -z "${DISPLAY:-}" ]]; then exec xvfb-run -a "$0" "$@"; fi
dotnet build ClientShell.slnx -c Release -nologo -v quiet -clp:NoSummary >/dev/null
bin=net10.0
bench="dotnet bench/bin/Release/$bin/Bench.dll"
work="$(mktemp -d)"
source bench/Startup/alternate.sh
publish_client "$work/client"
servers=()
cleanup() { for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

source scripts/demo-servers.sh
start_demo_servers "$work"
args=("${demo_args[@]}")
[[ "$mode" == headless ]] && args+=(--headless)
client=("$work/client/client" "${args[@]}")
baseline=($bench idle-baseline loop)
[[ "$mode" == window ]] && baseline=($bench idle-baseline window)

# resident KIB PID: the process's VmRSS in KiB.
resident() { awk '/^VmRSS:/ {print $2}' "/proc/$1/status"; }
# idle_rss COMMAND...: starts it, lets it idle, prints its VmRSS scaled for the shared printer (which
# divides by 1000: KiB * 1000 / 1024 prints MiB) and keeps a copy of its mappings and of its output.
idle_rss() {
  "$@" >"$work/last.out" 2>&1 &
  local pid=$! kib
  sleep "$idle"
  kib=$(resident "$pid")
  cp "/proc/$pid/smaps" "$work/last.smaps" 2>/dev/null || true
  kill "$pid"; wait "$pid" 2>/dev/null || true
  echo $((kib * 1000 / 1024))
}
"${client[@]}" --frames 60 >"$work/install.log" 2>&1 || { cat "$work/install.log" >&2; exit 1; }   # installs the scripts: every later start finds them current
client_idle() { idle_rss "${client[@]}" --memory-report; cp "$work/last.smaps" "$work/client.smaps"; cp "$work/last.out" "$work/client.out"; }
baseline_idle() { idle_rss "${baseline[@]}"; }
echo "resident memory after $idle s idle:"
unit=MiB
alternate "$runs" "client ($mode)" client_idle "bare $mode" baseline_idle
echo "the last client's resident KiB by mapping (largest first):"
awk '/^[0-9a-f]+-[0-9a-f]+ / { name = ($6 == "") ? "[anonymous]" : $6 } /^Rss:/ { rss[name] += $2 }
     END { for (n in rss) if (rss[n] >= 1024) printf "%8d  %s\n", rss[n], n }' "$work/client.smaps" | sort -rn | head -25
echo "the last client's own account (KiB):"
grep -o "Memory at quit: .*" "$work/client.out" || echo "  (no report in its output)"
