-- Over the room: a bar of emote buttons (the server shows them to everyone) and a frame-time overlay
-- that Tab shows and hides: the last second's mean and worst frame, in milliseconds.
require "Logic.PlatformUi"

RoomHud = {}

local SAMPLE_SECONDS = 1

local function EmoteBar(hud, parent)
    local bar = PlatformUi.Rect("EmoteBar", parent, { 0, 0 }, { 0, 0 }, { 20, 20 }, { 20 + #Room.EMOTES * 64, 64 })
    hud.buttons = {}
    for kind, caption in ipairs(Room.EMOTES) do
        local node = PlatformUi.Rect("Button_Emote_" .. kind, bar, { 0, 0 }, { 0, 1 }, { (kind - 1) * 64, 0 }, { (kind - 1) * 64 + 56, 0 })
        node:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
        local button = node:AddComponent(typeof(Button))
        button.onClick:AddListener(function() Network.Emote(kind) end)
        PlatformUi.Label("Text", node, caption, 18, PlatformUi.Colors.text).alignment = TextAnchor.MiddleCenter
        hud.buttons[kind] = button
    end
    return bar
end

local function Sample(hud, deltaTime)
    if Input.GetKeyDown(KeyCode.Tab) then hud.corner:SetActive(not hud.corner.activeSelf) end
    hud.frames, hud.total = hud.frames + 1, hud.total + deltaTime
    hud.worst = math.max(hud.worst, deltaTime)
    if hud.total >= SAMPLE_SECONDS then
        hud.overlay.text = string.format("frame %.1f ms, worst %.1f ms", hud.total / hud.frames * 1000, hud.worst * 1000)
        hud.frames, hud.total, hud.worst = 0, 0, 0
    end
end

function RoomHud.Show(room)
    local hud = { frames = 0, total = 0, worst = 0 }
    hud.bar = EmoteBar(hud, room.floor)
    hud.corner = PlatformUi.Rect("FrameTime", room.floor, { 0, 1 }, { 0, 1 }, { 12, -36 }, { 400, -8 })
    hud.overlay = PlatformUi.Label("Text", hud.corner, "frame -", 16, PlatformUi.Colors.good)
    hud.corner:SetActive(false)
    hud.update = function() Sample(hud, Time.unscaledDeltaTime) end
    UpdateBeat:Add(hud.update, hud)
    return hud
end

function RoomHud.Close(hud)
    UpdateBeat:Remove(hud.update, hud)
    PlatformUi.Release(hud.buttons)
end
