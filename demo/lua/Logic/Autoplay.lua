-- The demo playing by itself (the client's "autoplay" setting), so a second client can be watched from
-- one terminal: it signs in as the login form's account, then round after round says a line, waves and
-- walks to a few points of the room. A lost connection pauses the round until the player is back in the room.
-- The room logs what it sees meanwhile.
Autoplay = {
    -- Room pixels, visited in this order.
    POINTS = { { 320, 240 }, { 960, 240 }, { 640, 560 } },
    LINE = "hello, I am walking by myself",
    WAVE = 1,
    -- Seconds of standing at each point, and between rounds.
    PAUSE = 1,
    BETWEEN_ROUNDS = 5,
}

local function Online()
    return Network.state == "online"
end

local function WaitUntil(done)
    while not done() do coroutine.step() end
end

local function Me()
    local room = Room.current
    return room and room.you and room.players[room.you]
end

-- Walks to one point: done once the figure stands there, or when the connection is gone.
local function WalkTo(x, y)
    WaitUntil(Online)
    if not Network.Move(x, y) then return end
    WaitUntil(function()
        local me = Me()
        return not Online() or (me ~= nil and math.abs(me.x - x) < 0.5 and math.abs(me.y - y) < 0.5)
    end)
    coroutine.wait(Autoplay.PAUSE)
end

local function Round()
    WaitUntil(Online)
    Network.Say(Autoplay.LINE)
    Network.Emote(Autoplay.WAVE)
    for _, point in ipairs(Autoplay.POINTS) do WalkTo(point[1], point[2]) end
end

-- Signs in and plays until the routine it gives is stopped.
function Autoplay.Start()
    Util.Log("Autoplay as " .. SimulatedPublisherSdk.account)
    Room.logSeen = true
    SignIn.Choose(SimulatedPublisherSdk.account)
    return coroutine.start(function()
        while true do
            Round()
            coroutine.wait(Autoplay.BETWEEN_ROUNDS)
        end
    end)
end
