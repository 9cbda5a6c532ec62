#!/usr/bin/env bash
# Time to the first Game.Update of the client on a warm data folder (the demo's scripts installed),
# in fresh processes, against a yardstick doing the same kinds of work as whole processes: curl of the
# version file and the script list, md5sum of the installed scripts and a bare raylib window to its
# first frame (headless: no window). Runs both N times, alternating, and prints min and median of each
# and the median ratio.
# usage: bench/Startup/first-update.sh [window|headless] [N]   (window runs under xvfb-run when there is no display)
set -euo pipefail
if [[ "${1:-}" == "--help" ]]; then sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0; fi
mode="${1:-window}"
runs="${2:-9}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
if [[ "$mode" == window && -z "${DISPLAY:-}" ]]; then exec xvfb-run -a "$0" "$@"; fi
dotnet build ClientShell.slnx -c Release -nologo -v quiet -clp:NoSummary >/dev/null
bin=net10.0
bench="dotnet bench/bin/Release/$bin/Bench.dll"
work="$(mktemp -d)"
source bench/Startup/alternate.sh
publish_client "$work/client"
client=("$work/client/client")
server=""
cleanup() { [[ -n "$server" ]] && kill "$server" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

dotnet src/ContentTools/bin/Release/$bin/contenttools.dll build demo "$work/content" >/dev/null
port=$((20000 + RANDOM % 20000))
base="https://127.0.0.1:$port/ebr/"
dotnet src/DevServers/bin/Release/$bin/devservers.dll content --root "$work/content" --certs "$work/certs" --port "$port" >"$work/server.log" 2>&1 &
server=$!
cert="$work/certs/content-root.crt"
for _ in $(seq 1 100); do
  [[ -f "$cert" ]] && curl -sf --cacert "$cert" -o /dev/null "${base}ResourcePath_ANDROID.dat" && break
  sleep 0.1
done
version=$(curl -sf --cacert "$cert" "${base}ResourcePath_ANDROID.dat" | sed -n 's/.*"DataVer": *"\([^"]*\)".*/\1/p')
args=(--data-folder "$work/data" --trusted-root-certificate "$cert" --http-path "$base")
[[ "$mode" == headless ]] && args+=(--headless)
until_update() { $bench first-frame until "Game.Update first frame" "${client[@]}" "${args[@]}"; }
until_update >/dev/null   # installs the scripts: every later start finds them current
mapfile -t scripts < <(find "$work/data/Lua" -type f)

client_start() { until_update; }
yardstick() {
  local a b c
  a=$(micros curl -sf --cacert "$cert" "${base}ResourcePath_ANDROID.dat" "${base}$version/LuaScripts/LuaScripts.dat")
  b=$(micros md5sum "${scripts[@]}")
  c=0
  [[ "$mode" == window ]] && c=$(micros $bench first-frame window)
  echo $((a + b + c))
}
alternate "$runs" "client ($mode)" client_start yardstick yardstick
