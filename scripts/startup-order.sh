#!/usr/bin/env bash
# Writes src/Shell.App/startup.order: the published client's functions in the order a start reaches them, to
# the demo room and its idle frames, headless and in a window. The compiler lays those out first and together,
# so the start and the idle frames touch a few megabytes of the program instead of pages all over it (each
# page fault maps its neighbours too). Run it again after large changes: a name no longer in the program is
# skipped and a new function is laid out after the listed ones, so a stale list costs memory, never function.
# usage: scripts/startup-order.sh [SECONDS]   (each run lasts SECONDS, default 14; needs gcc, nm and readelf)
set -euo pipefail
if [[ "${1:-}" == "--help" ]]; then sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0; fi
seconds="${1:-14}"
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
work="$(mktemp -d)"
servers=()
cleanup() { for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

gcc -O2 -Wall -o "$work/firstcalls" scripts/firstcalls.c
dotnet build ClientShell.slnx -c Release -nologo -v quiet -clp:NoSummary >/dev/null
dotnet publish src/Shell.App -c Release -r linux-x64 -o "$work/client" -nologo -v quiet -clp:NoSummary >/dev/null

# Every function entry of the managed code and its unboxing stubs, from the symbols kept beside the program.
section() {
  local address size
  read -r address size < <(readelf -SW "$work/client/client" | awk -v s="$1" '$2 == s { print $4, $6 }')
  printf '%016x %016x\n' $((16#$address)) $((16#$address + 16#$size))
}
read -r code_start code_end < <(section __managedcode)
read -r unbox_start unbox_end < <(section __unbox)
nm -n --defined-only "$work/client/client.dbg" |
  awk -v a="$code_start" -v b="$code_end" -v c="$unbox_start" -v d="$unbox_end" \
    '($2 == "t" || $2 == "T") && $3 !~ /^__/ && (($1 >= a && $1 < b) || ($1 >= c && $1 < d)) { print $1, $3 }' >"$work/functions"
awk '{ a = $1; sub(/^0+/, "", a); print a }' "$work/functions" | sort -u >"$work/addresses"

source scripts/demo-servers.sh
start_demo_servers "$work"
args=("${demo_args[@]}")
"$work/client/client" "${args[@]}" --headless --frames 60 >"$work/install.log" 2>&1 || { cat "$work/install.log" >&2; exit 1; }

"$work/firstcalls" "$work/addresses" "$seconds" "$work/reached.headless" -- "$work/client/client" "${args[@]}" --headless >"$work/headless.log" 2>&1
window=("$work/firstcalls" "$work/addresses" "$seconds" "$work/reached.window" -- "$work/client/client" "${args[@]}")
if [[ -n "${DISPLAY:-}" ]]; then "${window[@]}"; else xvfb-run -a "${window[@]}"; fi >"$work/window.log" 2>&1
for run in headless window; do
  grep -q "Idle: the heap was compacted" "$work/$run.log" || { echo "the $run client never went idle:" >&2; tail -5 "$work/$run.log" >&2; exit 1; }
  grep "^firstcalls:" "$work/$run.log" | sed "s/^/$run: /"
done

# Every name of each reached address, in first-reached order, the headless start first.
awk 'FILENAME == ARGV[1] { a = $1; sub(/^0+/, "", a); names[a] = names[a] $2 "\n"; next }
     !seen[$1]++ { printf "%s", names[$1] }' "$work/functions" "$work/reached.headless" "$work/reached.window" >src/Shell.App/startup.order
echo "src/Shell.App/startup.order: $(wc -l <src/Shell.App/startup.order) names"
