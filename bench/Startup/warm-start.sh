#!/usr/bin/env bash
# Warm start in fresh processes: N times, alternating, one whole start of the resource service with
# 2,000 current scripts (Bench warm-start run) and one md5sum over the same 2,000 files. Prints each
# pair, then min and median of both sides and the median of the per-pair ratios. With --in-process, one
# process starts N + 1 times (the first a warm-up, compiling the code whole), each timed start on a new
# connection and followed by one md5sum run; --on-demand does the same on the real loop with frames on
# demand, as the client loads. --after-boot (after either) gives each timed start the connection that the
# client's boot opens in the background while its window opens, afresh and untimed.
# usage: bench/Startup/warm-start.sh [--in-process | --on-demand] [--after-boot] [N]   (N defaults to 9)
set -euo pipefail
if [[ "${1:-}" == "--help" ]]; then sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0; fi
in_process=""
case "${1:-}" in
  --in-process) in_process=repeat; shift ;;
  --on-demand) in_process=repeat-on-demand; shift ;;
esac
boot=""
if [[ -n "$in_process" && "${1:-}" == "--after-boot" ]]; then boot=after-boot; shift; fi
runs="${1:-9}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
dotnet build bench -c Release -nologo -v quiet -clp:NoSummary >/dev/null
bench="dotnet bench/bin/Release/net10.0/Bench.dll"
work="$(mktemp -d)"
server=""
cleanup() { [[ -n "$server" ]] && kill "$server" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

$bench warm-start setup "$work"
port=$((20000 + RANDOM % 20000))
dotnet src/DevServers/bin/Release/net10.0/devservers.dll content --root "$work/tree" --certs "$work/certs" --port "$port" >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 1 100); do
  [[ -f "$work/certs/content-root.crt" ]] && curl -sf --cacert "$work/certs/content-root.crt" -o /dev/null \
    "https://127.0.0.1:$port/ebr/ResourcePath_ANDROID.dat" && break
  sleep 0.1
done
mapfile -t files <"$work/files.txt"

source bench/Startup/alternate.sh
if [[ -n "$in_process" ]]; then
  # The client ships compiled ahead of time: its code runs optimised from the first call. So does the code here,
  # compiled whole in the warm-up start, so that the timed starts neither run the JIT's unoptimised first tier
  # nor stall while it replaces that code.
  DOTNET_TieredCompilation=0 $bench warm-start "$in_process" "$work" "https://127.0.0.1:$port/ebr/" "$work/certs/content-root.crt" "$runs" $boot >"$work/repeat.txt"
  mapfile -t starts < <(sed -n "s/^start-us //p" "$work/repeat.txt")
  mapfile -t hashes < <(sed -n "s/^md5sum-us //p" "$work/repeat.txt")
  if (( ${#starts[@]} != runs )); then echo "warm start failed after ${#starts[@]} timed starts" >&2; exit 1; fi
  echo "start (in process, $in_process${boot:+, $boot}): min $(ms "$(least "${starts[@]}")") ms, median $(ms "$(median "${starts[@]}")") ms"
  echo "md5sum: min $(ms "$(least "${hashes[@]}")") ms, median $(ms "$(median "${hashes[@]}")") ms"
  echo "ratio of medians: $(echo "scale=3; $(median "${starts[@]}") / $(median "${hashes[@]}")" | bc)"
  exit 0
fi
start() { micros $bench warm-start run "$work" "https://127.0.0.1:$port/ebr/" "$work/certs/content-root.crt"; }
hash_files() { micros md5sum "${files[@]}"; }
alternate "$runs" start start md5sum hash_files
