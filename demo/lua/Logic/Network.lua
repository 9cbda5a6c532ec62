-- The demo game's connection to the demo game server ("devservers game"): it connects when the
-- shell starts the network module, just before Game.Start (the connection is announced a few frames
-- later), logs in under a player name and carries the chat room. Every body is a DataBuffer record:
-- the message code as a 16-bit value, then the fields; a text is a 32-bit byte count and Big5 bytes.
Network = {
    -- The game server's address: the client's settings "game-server-host" and "game-server-port",
    -- read when the module starts unless set before.
    host = nil,
    port = nil,
    -- "offline", "connecting", "online" (logged in) or "disconnected"
    state = "offline",
    name = nil,
    lines = {},
    -- Called with no arguments whenever the state or the lines change (the chat screen sets it).
    onChange = nil,
}

local Event = { Connect = 101, Exception = 102, Disconnect = 103, Message = 104, Internet = 105 }
local Code = { Login = 1, LoginResult = 2, Chat = 3, ChatLine = 4, Ping = 5, Pong = 6, Notice = 7 }
local MaxLines = 50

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

local function WriteText(body, text)
    local bytes = DataBuffer.New()
    bytes:WriteString(text)
    body:WriteBuffer(bytes:ToBytes())
end

local function ReadText(body)
    return body:ReadString(body:ReadInt32())
end

local function Send(code, fill)
    local body = DataBuffer.New()
    body:WriteUInt16(code)
    if fill then fill(body) end
    Manager():Send(body:ToBytes())
end

local function OnMessage(data)
    local body = DataBuffer.New(data)
    local code = body:ReadUInt16()
    if code == Code.LoginResult then
        local ok = body:ReadBoolean()
        body:ReadUInt32()
        local message = ReadText(body)
        AddLine("* " .. message)
        SetState(ok and "online" or "disconnected")
    elseif code == Code.ChatLine then
        local sender = ReadText(body)
        AddLine(sender .. ": " .. ReadText(body))
    elseif code == Code.Notice then
        AddLine("* " .. ReadText(body))
    elseif code == Code.Pong then
        Util.Log("Network pong " .. body:ReadUInt32())
    end
end

function Network.Start()
    if not Network.name then
        math.randomseed(os.time())
        Network.name = "player" .. math.random(1000, 9999)
    end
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

-- Sends one chat line; only once logged in.
function Network.Say(text)
    if Network.state ~= "online" or text == nil or text == "" then return false end
    Send(Code.Chat, function(body) WriteText(body, text) end)
    return true
end

function Network.Ping(token)
    Send(Code.Ping, function(body) body:WriteUInt32(token) end)
end

function Network.OnSocket(key, data)
    if key == Event.Connect then
        Send(Code.Login, function(body) WriteText(body, Network.name) end)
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
