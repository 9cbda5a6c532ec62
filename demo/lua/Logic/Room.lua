-- The room: every signed-in player's figure (composed by JmpDrawer from the figure the server keeps)
-- with a name tag, walking to where the server says it was sent; a click on the floor sends this
-- player there, with a step sound. Emotes play their particle effect over the figure; a chat line
-- chimes. Positions are room pixels (0..1280 × 0..720, as in the world protocol), scaled to the room's
-- rect. The floor picture, the sounds and the effects come with the content (RoomMedia).
require "Logic.PlatformUi"
require "Logic.RoomMedia"
require "Logic.Inventory"

Room = { WIDTH = 1280, HEIGHT = 720 }

local FRAME_SECONDS = 0.2
local SPEED = 160            -- room pixels per second
local EMOTE_SECONDS = 1.5
local FIGURE_SCALE = 2       -- the wardrobe's pictures are drawn at twice their size
local WALK = 0
local POSES = { WALK }
local CLICK = 4
-- The emote kinds of the protocol (1 to 4), as the emote bar's buttons show them.
Room.EMOTES = { "o/", "<3", "ha!", "*" }

-- With Room.logSeen (the autoplay sets it), one log line per thing the room sees of a player, so a client
-- watched from a terminal tells what it saw. Off otherwise: a player's log keeps no one's chat.
function Room.Saw(text)
    if Room.logSeen then Util.Log("Room: " .. text) end
end

local function IntArray(values)
    local array = Array.CreateInstance(Type.GetType("System.Int32"), #values)
    for i, v in ipairs(values) do array[i - 1] = v end
    return array
end

-- The direction (0 up ... 4 down ... 6 right, counter-clockwise from up) of a step by dx, dy (y up).
local function Direction(dx, dy)
    local angle = math.atan2(-dx, dy)       -- 0 up, growing towards the left
    return math.floor(angle / (math.pi / 4) + 0.5) % 8
end

local function Facing(direction)
    local id = WALK + direction
    local stored = Jmp.GetAnimationMirrorId(id, false)
    return stored, stored ~= id
end

-- Read at most once a frame, and only when a figure moves: each read of a rect is one more object for the collector.
local function Scale(room)
    local size = room.rect.rect
    room.scaleX, room.scaleY = size.width / Room.WIDTH, size.height / Room.HEIGHT
end

local function Place(room, player)
    if not room.scaleX then Scale(room) end
    player.rect.anchoredPosition = Vector2.New(player.x * room.scaleX, player.y * room.scaleY)
end

local function Draw(player)
    if not player.ready then return end
    local id, mirrored = Facing(player.direction)
    player.frame = player.drawer:Draw(id, player.frame, mirrored) + 1
end

local function Generate(player, figure)
    local p, t = figure.parts, figure.tints
    player.drawer:GenerateAndDraw(figure.body, p[1] or 0, p[2] or 0, p[3] or 0, p[4] or 0, p[5] or 0, p[6] or 0, p[7] or 0, p[8] or 0,
        t[1] or 0, t[2] or 0, t[3] or 0, t[4] or 0, t[5] or 0, IntArray(POSES))
end

local function Add(room, info)
    local old = room.players[info.id]
    if old then Node.Destroy(old.node) end
    local node = Node.New("Player_" .. info.name, room.players_layer)
    local rect = node:AddComponent(typeof(RectTransform))
    rect.anchorMin, rect.anchorMax = Vector2.New(0, 0), Vector2.New(0, 0)
    rect.sizeDelta = Vector2.New(0, 0)
    local figure = Node.New("Figure", node)
    figure:AddComponent(typeof(RectTransform)).localScale = Vector3.New(FIGURE_SCALE, FIGURE_SCALE, 1)
    figure:AddComponent(typeof(RawImage)).raycastTarget = false
    local tag = PlatformUi.Rect("NameTag", node, { 0.5, 0 }, { 0.5, 0 }, { -80, 64 }, { 80, 88 })
    local label = PlatformUi.Label("Text", tag, info.name, 16, PlatformUi.Colors.text)
    label.alignment = TextAnchor.MiddleCenter
    local player = {
        id = info.id, name = info.name, node = node, rect = rect, tag = label,
        x = info.x, y = info.y, targetX = info.x, targetY = info.y,
        direction = 4, frame = 0, nextFrame = 0, ready = false,
    }
    player.drawer = figure:AddComponent(typeof(JmpDrawer))
    player.drawer.luaListener = function()
        player.ready = true
        -- The room steps the frames itself, only while the figure walks; until then it stands.
        player.drawer.enabled = false
        Draw(player)
    end
    room.players[info.id] = player
    Room.Saw(info.name .. " arrived")
    Place(room, player)
    if info.figure then Generate(player, info.figure) end
    return player
end

local function Remove(room, id)
    local player = room.players[id]
    if not player then return end
    player.drawer:Disable()
    Node.Destroy(player.node)
    room.players[id] = nil
end

-- The emote's effect plays over the figure; the player keeps which emote it shows until it is over.
local function ShowEmote(room, id, kind)
    local player = room.players[id]
    if not player then return end
    RoomMedia.PlayEmote(kind, player.node)
    player.emote = { kind = kind, ends = Time.time + EMOTE_SECONDS }
end

local function Walk(room, player, deltaTime, now)
    local dx, dy = player.targetX - player.x, player.targetY - player.y
    local distance = math.sqrt(dx * dx + dy * dy)
    if distance > 0 then
        local step = math.min(distance, SPEED * deltaTime)
        player.x, player.y = player.x + dx / distance * step, player.y + dy / distance * step
        player.direction = Direction(dx, dy)
        Place(room, player)
        if step == distance then
            -- Arrived: it stands on the first frame of its walk, facing where it went.
            player.frame = 0
            Draw(player)
            Room.Saw(string.format("%s walked to %d,%d", player.name, math.floor(player.x + 0.5), math.floor(player.y + 0.5)))
        elseif now >= player.nextFrame then
            player.nextFrame = now + FRAME_SECONDS
            Draw(player)
        end
    end
    if player.emote and now >= player.emote.ends then player.emote = nil end
end

local function Update(room, deltaTime)
    local now = Time.time
    room.scaleX = nil
    for _, player in pairs(room.players) do Walk(room, player, deltaTime, now) end
end

local function OnRoom(room, kind, message)
    if kind == "chat_line" then Room.Saw(message.name .. " says: " .. message.text) end
    if kind == "sign_in_result" and message.ok then
        for id in pairs(room.players) do Remove(room, id) end
        room.you = message.you.id
        Add(room, message.you)
        for _, other in ipairs(message.room) do Add(room, other) end
    elseif kind == "joined" then
        Add(room, message.player)
    elseif kind == "left" then
        Remove(room, message.id)
    elseif kind == "moved" then
        local player = room.players[message.id]
        if player then player.targetX, player.targetY = message.x, message.y end
    elseif kind == "emoted" then
        ShowEmote(room, message.id, message.kind)
    elseif kind == "chat_line" then
        RoomMedia.Chime()
    end
    if kind == "sign_in_result" or kind == "buy_result" then Inventory.Refresh() end
end

-- A click on the floor sends this player there.
local function OnFloorClick(room, ev)
    local ok, thePoint = RectTransformUtility.ScreenPointToLocalPointInRectangle(room.rect, ev.eventData.position, nil)
    if not ok then return end
    local size = room.rect.rect
    local x = (thePoint.X - size.x) / size.width * Room.WIDTH
    local y = (thePoint.Y - size.y) / size.height * Room.HEIGHT
    if Network.Move(math.max(0, math.min(Room.WIDTH, x)), math.max(0, math.min(Room.HEIGHT, y))) then RoomMedia.Play("step") end
end

-- Builds the room over the whole of parent and follows the network's room messages.
function Room.Show(parent)
    BuiltInRoleIndex.Install()
    RolePicManager.Init()
    local floor = PlatformUi.Rect("Room", parent, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 })
    floor:AddComponent(typeof(Image)).color = Color.New(0.16, 0.22, 0.2, 1)
    local room = { floor = floor, rect = floor:GetComponent(typeof(RectTransform)), players = {} }
    -- The figures have a layer of their own, so the panels built over the floor after it stay above them.
    room.players_layer = PlatformUi.Rect("Players", floor, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 })
    floor:AddComponent(typeof(UIEvent)):SetListener(CLICK, function(ev) OnFloorClick(room, ev) end)
    Network.onRoom = function(kind, message) OnRoom(room, kind, message) end
    room.update = function(_, deltaTime) Update(room, deltaTime) end
    UpdateBeat:Add(room.update, room)
    RoomMedia.Start(room)
    Room.current = room
    return room
end

-- The player's own figure, and any other by name: for tests and the settings panel.
function Room.Find(name)
    for _, player in pairs(Room.current.players) do
        if player.name == name then return player end
    end
end

function Room.Close(room)
    UpdateBeat:Remove(room.update, room)
    RoomMedia.Close()
    Network.onRoom = nil
    for id in pairs(room.players) do Remove(room, id) end
    Node.Destroy(room.floor)
end
