-- Over the room: a bar of emote buttons (the server shows them to everyone) and a frame-time overlay
-- that the bar's last button shows and hides: the last second's mean and worst frame, in milliseconds.
-- Above it, the buttons of the inventory and the settings panels, captioned from the text table.
-- A button rather than a key: every key query from Lua boxes its key code, and an idle frame must make
-- no garbage.
require "Logic.PlatformUi"
require "Logic.Texts"
require "Logic.Inventory"
require "Logic.Settings"

RoomHud = {}

local SAMPLE_SECONDS = 1

local function BarButton(hud, bar, name, slot, caption, onClick, width)
    width = width or 56
    local node = PlatformUi.Rect(name, bar, { 0, 0 }, { 0, 1 }, { (slot - 1) * (width + 8), 0 }, { (slot - 1) * (width + 8) + width, 0 })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
    local button = node:AddComponent(typeof(Button))
    button.onClick:AddListener(onClick)
    local label = PlatformUi.Label("Text", node, caption, 18, PlatformUi.Colors.text)
    label.alignment = TextAnchor.MiddleCenter
    hud.buttons[#hud.buttons + 1] = button
    return label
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
    hud.buttons = {}
    hud.bar = EmoteBar(hud, room.floor)
    hud.inventory = Inventory.Show(room.floor)
    hud.settings = Settings.Show(room.floor)
    local panels = PlatformUi.Rect("PanelBar", room.floor, { 0, 0 }, { 0, 0 }, { 20, 72 }, { 20 + 2 * 136, 116 })
    Texts.Label(BarButton(hud, panels, "Button_Bag", 1, "", Inventory.Toggle, 128), "bag")
    Texts.Label(BarButton(hud, panels, "Button_Settings", 2, "", Settings.Toggle, 128), "settings")
    return hud
end

function RoomHud.Close(hud)
    UpdateBeat:Remove(hud.update, hud)
    PlatformUi.Release(hud.buttons)
    Settings.Close(hud.settings)
    Inventory.Close()
end
