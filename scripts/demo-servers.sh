# Sourced by scripts that run the published client against the demo: start_demo_servers WORK builds the demo
# content into WORK, starts the local content and game servers on free ports and waits until both answer.
# It appends their process ids to the array servers (the caller kills them) and sets demo_args, the client's
# options for them and a data folder in WORK.
start_demo_servers() {
  local work=$1 port game_port base cert
  dotnet src/ContentTools/bin/Release/net10.0/contenttools.dll build demo "$work/content" >/dev/null
  port=$((20000 + RANDOM % 20000))
  game_port=$((port + 1))
  base="https://127.0.0.1:$port/ebr/"
  dotnet src/DevServers/bin/Release/net10.0/devservers.dll content --root "$work/content" --certs "$work/certs" --port "$port" >"$work/content.log" 2>&1 &
  servers+=($!)
  dotnet src/DevServers/bin/Release/net10.0/devservers.dll game --port "$game_port" >"$work/game.log" 2>&1 &
  servers+=($!)
  cert="$work/certs/content-root.crt"
  for _ in $(seq 1 100); do
    [[ -f "$cert" ]] && grep -q "Game server listening on" "$work/game.log" &&
      curl -sf --cacert "$cert" -o /dev/null "${base}ResourcePath_ANDROID.dat" && break
    sleep 0.1
  done
  demo_args=(--data-folder "$work/data" --trusted-root-certificate "$cert" --http-path "$base" --game-server-port "$game_port")
}
