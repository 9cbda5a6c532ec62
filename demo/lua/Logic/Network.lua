-- The demo game's connection to the world server ("devservers game"): it connects when the shell
-- starts the network module, just before Game.Start (the connection is announced a few frames later),
-- signs in with the account the sign-in screen got from the platform, and carries the room: moves,
-- chat, emotes and purchases. Every body is a world.Envelope (demo/proto/world.proto) through Proto.
require "Logic.Proto"

Network = {
    -- The game server's address: the client's settings "game-server-host" and "game-server-port",
    -- read when the module starts unless set before.
    host = nil,
    port = nil,
    -- "offline", "connecting", "connected" (not signed in yet), "online" (in the room) or "disconnected"
    state = "offline",
    -- The account to sign in with as soon as the connection is up (the sign-in screen sets it).
    name = nil,
    token = nil,
    -- The figure asked for at an account's first sign-in; the server keeps the first one.
    figure = nil,
    lines = {},
    -- Called with no arguments whenever the state or the lines change (the chat screen sets it).
    onChange = nil,
    -- Called with (kind, message) for every room message: sign_in_result, joined, left, moved,
    -- chat_line, emoted (the room sets it).
    onRoom = nil,
}

local Event = { Connect = 101, Exception = 102, Disconnect = 103, Message = 104, Internet = 105 }
local MaxLines = 50
local buying = {}

local function Manager()
    return Facade.Instance:GetManager("NetworkManager")
end

local function Changed()
    if Network.onChange then Network.onChange() end
end

local function SetState(state)
    Network.state = state
    Util.Log("Network state " .. state)
    Changed()
end

local function AddLine(line)
    local lines = Network.lines
    lines[#lines + 1] = line
    if #lines > MaxLines then table.remove(lines, 1) end
    Changed()
end

local function Send(kind, message)
    Manager():Send(Proto.Encode(kind, message))
end

local function SendSignIn()
    Send("sign_in", { account = Network.name, token = Network.token or "", figure = Network.figure })
end

local function OnBuyResult(result)
    local done = buying[result.order_id]
    buying[result.order_id] = nil
    Network.points = result.points
    Network.inventory = result.inventory
    if done then done(not result.granted and result.message or nil, result.points, result.inventory) end
end

local function OnMessage(data)
    local kind, message = Proto.Decode(data)
    if kind == nil then
        Util.LogWarning("Network: a body that is not a world message: " .. tostring(message))
        return
    end
    if kind == "sign_in_result" then
        AddLine("* " .. message.message)
        if message.ok then
            Network.you, Network.points, Network.inventory = message.you, message.points, message.inventory
            SetState("online")
        end
    elseif kind == "chat_line" then
        AddLine(message.name .. ": " .. message.text)
    elseif kind == "notice" then
        AddLine("* " .. message.text)
    elseif kind == "buy_result" then
        OnBuyResult(message)
    elseif kind == "pong" then
        Util.Log("Network pong " .. message.token)
    end
    if Network.onRoom then Network.onRoom(kind, message) end
end

function Network.Start()
    local manager = Manager()
    Network.host = Network.host or manager.serverHost
    Network.port = Network.port or manager.serverPort
    Network.Connect()
end

function Network.Connect()
    SetState("connecting")
    Manager():Connect(Network.host, Network.port)
end

-- Gives up the connection and connects again, as the reconnect button does.
function Network.Reconnect()
    Manager():Disconnect()
    Network.Connect()
end

-- Signs in with an account from the platform's sign-in now, or as soon as the connection is up.
function Network.SignIn(account, token, figure)
    Network.name, Network.token, Network.figure = account, token, figure
    if Network.state == "connected" then SendSignIn() end
end

-- Sends one chat line; only once in the room.
function Network.Say(text)
    if Network.state ~= "online" or text == nil or text == "" then return false end
    Send("chat", { text = text })
    return true
end

-- Asks to walk to a point of the room (room pixels); the server tells everyone, this client included.
function Network.Move(x, y)
    if Network.state ~= "online" then return false end
    Send("move", { x = math.floor(x), y = math.floor(y) })
    return true
end

function Network.Emote(kind)
    if Network.state ~= "online" then return false end
    Send("emote", { kind = kind })
    return true
end

-- Hands a purchase the store delivered to the server; done(refusal or nil, points, inventory) follows
-- its answer. False when not in the room (the purchase stays unfinished at the store).
function Network.Buy(orderId, productId, signature, receipt, done)
    if Network.state ~= "online" then return false end
    buying[orderId] = done
    Send("buy", { order_id = orderId, product_id = productId, signature = signature, receipt = receipt or "" })
    return true
end

function Network.Ping(token)
    Send("ping", { token = token })
end

function Network.OnSocket(key, data)
    if key == Event.Connect then
        SetState("connected")
        if Network.name then SendSignIn() end
    elseif key == Event.Message then
        OnMessage(data)
    elseif Network.state == "connecting" then
        AddLine(key == Event.Internet and "* no internet access" or "* could not reach the server")
        SetState("disconnected")
    else
        AddLine(key == Event.Internet and "* no internet access" or "* connection lost")
        SetState("disconnected")
    end
end

function Network.Unload()
    local manager = Manager()
    if manager then manager:Disconnect() end
    Network.state = "offline"
end
