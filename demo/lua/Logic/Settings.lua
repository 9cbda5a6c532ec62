-- The room's settings panel: the sound volume (in steps of a tenth, shown on a bar; the room's sounds play
-- at it) and the language of the room's panels (from the text table). Opened and closed by the HUD's button.
-- Both are kept in the data folder's "RoomSettings.txt" and taken from it at the next start.
require "Logic.PlatformUi"
require "Logic.Texts"

Settings = { volume = 0.8, FILE = "RoomSettings.txt" }

local STEP = 0.1

-- Clamped to 0..1 and kept to tenths.
local function Tenths(volume)
    return math.max(0, math.min(1, math.floor(volume * 10 + 0.5) / 10))
end

local function Save()
    VeyResourceManager.WriteText(Settings.FILE, string.format("volume=%.1f\nlanguage=%s\n", Settings.volume, Texts.current))
end

-- The kept settings; a file that is missing or not understood leaves the defaults.
local function Restore()
    local text = VeyResourceManager.ReadText(Settings.FILE)
    local volume = tonumber(text:match("volume=([%d%.]+)") or "")
    if volume then Settings.volume = Tenths(volume) end
    local language = text:match("language=(%a+)")
    if language then Texts.Use(language) end
end

local function ShowVolume(panel)
    panel.bar.value = Settings.volume
    Texts.Label(panel.volumeLabel, "volume", math.floor(Settings.volume * 100 + 0.5))
end

-- Sets the volume (clamped to 0..1, kept to tenths), shows it and keeps it.
function Settings.SetVolume(volume)
    Settings.volume = Tenths(volume)
    if Settings.panel then ShowVolume(Settings.panel) end
    Save()
end

local function SmallButton(panel, name, row, x, width, caption, onClick)
    local top = -56 - row * 48
    local node = PlatformUi.Rect(name, panel.node, { 0, 1 }, { 0, 1 }, { x, top - 40 }, { x + width, top })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
    local button = node:AddComponent(typeof(Button))
    button.onClick:AddListener(onClick)
    local label = PlatformUi.Label("Text", node, caption, 20, Color.White)
    label.alignment = TextAnchor.MiddleCenter
    panel.buttons[#panel.buttons + 1] = button
    return label
end

local function VolumeRow(panel)
    local row = PlatformUi.Rect("Volume", panel.node, { 0, 1 }, { 1, 1 }, { 12, -96 }, { -12, -56 })
    panel.volumeLabel = Texts.Label(PlatformUi.Label("Text", row, "", 20, PlatformUi.Colors.text), "volume", 0)
    local track = PlatformUi.Rect("Bar", panel.node, { 0, 1 }, { 0, 1 }, { 64, -140 }, { 300, -112 })
    track:AddComponent(typeof(Image)).color = Color.New(0.1, 0.12, 0.18, 1)
    local fill = PlatformUi.Rect("Fill", track, { 0, 0 }, { 0, 1 }, { 0, 0 }, { 0, 0 })
    fill:AddComponent(typeof(Image)).color = PlatformUi.Colors.good
    panel.bar = track:AddComponent(typeof(UISlider))
    panel.bar.fillRect = fill:GetComponent(typeof(RectTransform))
    SmallButton(panel, "Button_VolumeDown", 1, 12, 44, "-", function() Settings.SetVolume(Settings.volume - STEP) end)
    SmallButton(panel, "Button_VolumeUp", 1, 312, 44, "+", function() Settings.SetVolume(Settings.volume + STEP) end)
end

local function LanguageRow(panel)
    local row = PlatformUi.Rect("Language", panel.node, { 0, 1 }, { 1, 1 }, { 12, -192 }, { -12, -152 })
    Texts.Label(PlatformUi.Label("Text", row, "", 20, PlatformUi.Colors.text), "language")
    for i, language in ipairs(Texts.languages) do
        -- Each language is named in itself, whatever the current one.
        SmallButton(panel, "Button_Language_" .. language, 3, 12 + (i - 1) * 182, 170, Texts[language].language_name,
            function()
                Texts.Use(language)
                Save()
            end)
    end
end

-- Builds the panel (hidden) under parent.
function Settings.Show(parent)
    Restore()
    local node = PlatformUi.Rect("SettingsPanel", parent, { 0.5, 0.5 }, { 0.5, 0.5 }, { -190, -70 }, { 190, 230 })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.panel
    local panel = { node = node, buttons = {} }
    local title = PlatformUi.Rect("Title", node, { 0, 1 }, { 1, 1 }, { 4, -48 }, { -4, -8 })
    Texts.Label(PlatformUi.Label("Text", title, "", 24, PlatformUi.Colors.text), "settings")
    VolumeRow(panel)
    LanguageRow(panel)
    local close = SmallButton(panel, "Button_Close", 4, 12, 356, "", function() node:SetActive(false) end)
    Texts.Label(close, "close")
    Settings.panel = panel
    ShowVolume(panel)
    node:SetActive(false)
    return panel
end

function Settings.Toggle()
    local node = Settings.panel.node
    node:SetActive(not node.activeSelf)
end

function Settings.Close(panel)
    PlatformUi.Release(panel.buttons)
    Settings.panel = nil
end
