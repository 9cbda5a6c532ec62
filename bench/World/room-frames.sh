#!/usr/bin/env bash
# The client's main-thread CPU time per frame in the room with 200 bots, drawn in a hidden window under
# Xvfb, for 1,800 frames at 30 per second (the crowd scenario of tests/Shell.Tests/Room/RoomCrowdTests.cs,
# built in Release). Prints, per run: the worst, 99th percentile and median frame, in milliseconds.
# The test host runs without the instrumented tier, as the published client does (TieredPGO false in
# src/Shell.App): its profiling code would otherwise slow the first seconds of frames the client never has.
set -euo pipefail
cd "$(dirname "$0")/../.."
if [[ " $* " =~ " --help " || " $* " =~ " -h " ]]; then
  echo "usage: bench/World/room-frames.sh [RUNS]   (default 3; needs xvfb-run)"
  exit 0
fi
runs=${1:-3}
dotnet build tests/Shell.Tests -c Release -nologo -v quiet -clp:NoSummary
for run in $(seq 1 "$runs"); do
  out=$(mktemp)
  DOTNET_TieredPGO=0 ROOM_FRAME_TIMES=$out xvfb-run -a dotnet test tests/Shell.Tests -c Release --no-build --filter "FullyQualifiedName~RoomCrowdTests" > /dev/null
  sort -n "$out" | awk '{ v[NR] = $1 } END { printf "frames %d: worst %.2f ms, p99 %.2f ms, median %.2f ms\n", NR, v[NR], v[int(NR * 0.99)], v[int((NR + 1) / 2)] }'
  rm -f "$out"
done
