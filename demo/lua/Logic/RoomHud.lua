-- Over the room: a bar of emote buttons (the server shows them to everyone) and a frame-time overlay
-- that the bar's last button shows and hides: the last second's mean and worst frame, in milliseconds.
-- A button rather than a key: every key query from Lua boxes its key code, and an idle frame must make
-- no garbage.
require "Logic.PlatformUi"

RoomHud = {}

local SAMPLE_SECONDS = 1

local function BarButton(hud, bar, name, slot, caption, onClick)
    local node = PlatformUi.Rect(name, bar, { 0, 0 }, { 0, 1 }, { (slot - 1) * 64, 0 }, { (slot - 1) * 64 + 56, 0 })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
    local button = node:AddComponent(typeof(Button))
    button.onClick:AddListener(onClick)
    PlatformUi.Label("Text", node, caption, 18, PlatformUi.Colors.text).alignment = TextAnchor.MiddleCenter
    hud.buttons[#hud.buttons + 1] = button
end

-- The overlay measures only while shown: hidden, the HUD does nothing each frame.
local function ToggleFrameTime(hud)
    local shown = not hud.corner.activeSelf
    hud.corner:SetActive(shown)
    hud.frames, hud.total, hud.worst = 0, 0, 0
    if shown then UpdateBeat:Add(hud.update, hud) else UpdateBeat:Remove(hud.update, hud) end
end

local function EmoteBar(hud, parent)
    local bar = PlatformUi.Rect("EmoteBar", parent, { 0, 0 }, { 0, 0 }, { 20, 20 }, { 20 + (#Room.EMOTES + 1) * 64, 64 })
    hud.buttons = {}
    for kind, caption in ipairs(Room.EMOTES) do
        BarButton(hud, bar, "Button_Emote_" .. kind, kind, caption, function() Network.Emote(kind) end)
    end
    BarButton(hud, bar, "Button_FrameTime", #Room.EMOTES + 1, "ms", function() ToggleFrameTime(hud) end)
    return bar
end

local function Sample(hud, deltaTime)
    hud.frames, hud.total = hud.frames + 1, hud.total + deltaTime
    hud.worst = math.max(hud.worst, deltaTime)
    if hud.total >= SAMPLE_SECONDS then
        hud.overlay.text = string.format("frame %.1f ms, worst %.1f ms", hud.total / hud.frames * 1000, hud.worst * 1000)
        hud.frames, hud.total, hud.worst = 0, 0, 0
    end
end

function RoomHud.Show(room)
    local hud = { frames = 0, total = 0, worst = 0 }
    hud.corner = PlatformUi.Rect("FrameTime", room.floor, { 0, 1 }, { 0, 1 }, { 12, -36 }, { 400, -8 })
    hud.overlay = PlatformUi.Label("Text", hud.corner, "frame -", 16, PlatformUi.Colors.good)
    hud.corner:SetActive(false)
    hud.update = function() Sample(hud, Time.unscaledDeltaTime) end
    hud.bar = EmoteBar(hud, room.floor)
    return hud
end

function RoomHud.Close(hud)
    UpdateBeat:Remove(hud.update, hud)
    PlatformUi.Release(hud.buttons)
end
