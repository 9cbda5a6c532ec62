-- The image services on one panel: icons and a backdrop shown by name from the image packs, a sprite sheet
-- of four frames stepped every 0.2 s, a panel styled from the atlas manager's sprites, and a particle effect
-- played by id where the panel is clicked. The atlas and the effect come from the bundle "effects".
require "Logic.PlatformUi"

Effects = {}

local FrameSeconds = 0.2
local FrameCount = 4
local BurstId = 1
local state = nil

local function Raw(name, parent, x, y, size)
    local node = PlatformUi.Rect(name, parent, { 0, 1 }, { 0, 1 }, { x, y - size }, { x + size, y })
    return node:AddComponent(typeof(RawImage))
end

local function StyleFromAtlas(panel)
    local frame = VeyAtlasManager.Get("Common", "frame")
    local bar = VeyAtlasManager.Get("Common", "bar")
    if frame == nil or bar == nil then
        Util.LogError("Effects: the atlas \"Common\" lacks its frame or bar")
        return
    end
    local image = panel:GetComponent(typeof(Image))
    image.sprite = frame
    image.type = Image.Type.Sliced
    image.color = Color.White
    local underline = PlatformUi.Rect("Bar", panel, { 0, 1 }, { 1, 1 }, { 16, -54 }, { -16, -48 })
    underline:AddComponent(typeof(Image)).sprite = bar
end

local function OnBundle(panel)
    VeyAtlasManager.Initialize()
    VeyParticleManager.PreLoad(BurstId)
    state.styleDue = true
end

-- Shows the panel under parent; Effects.Update steps its animation.
function Effects.Show(parent)
    TextureManager.Init()
    local panel, status = PlatformUi.Panel("EffectsPanel", parent, { 1, 0 }, { -400, 20 }, 3, "Hình ảnh — Images")
    state = { panel = panel, status = status, frame = 1, nextFrame = Time.time + FrameSeconds, styleDue = false }

    local backdrop = Raw("Backdrop", panel, 12, -56, 128)
    backdrop.texture = TextureManager.GetJpg(ETextureUseType.Scene, "backdrop")
    for i, name in ipairs({ "star", "coin", "gem" }) do
        TextureManager.SetPng(ETextureUseType.UI, name, Raw(name, panel, 150 + (i - 1) * 56, -56, 48))
    end
    state.walker = Raw("Walker", panel, 150, -112, 64)
    TextureManager.SetPng(ETextureUseType.UI, "walk_sheet", state.walker)
    state.walker.uvRect = Rect.New(0, 0, 1 / FrameCount, 1)

    local click = PlatformUi.Rect("ClickArea", panel, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 })
    click:AddComponent(typeof(Image)).color = Color.New(0, 0, 0, 0)
    click:AddComponent(typeof(Button)).onClick:AddListener(function()
        VeyParticleManager.Play(BurstId, panel)
        PlatformUi.Say(status, "Particle_" .. string.format("%05d", BurstId), true)
    end)
    PlatformUi.Say(status, DeviceInfo.GetDeviceSummary() .. "  " .. DeviceInfo.CalScore())

    local manager = LuaHelper.GetResManager()
    if manager == nil then
        Util.LogError("Effects: no ResourceManager is registered")
        return panel
    end
    local load = function()
        manager:LoadTemplate("effects", { "Particle_00001" }, function() OnBundle(panel) end)
    end
    if manager.m_AllManifest ~= nil then load() else manager:Initialize("Packaged", load) end
    return panel
end

-- Steps the animation when its next frame is due, and styles the panel once the atlas has answered.
function Effects.Update()
    if state == nil then return end
    if state.styleDue and VeyAtlasManager.initialized then
        state.styleDue = false
        StyleFromAtlas(state.panel)
    end
    if Time.time < state.nextFrame then return end
    state.nextFrame = state.nextFrame + FrameSeconds
    state.frame = state.frame % FrameCount + 1
    state.walker.uvRect = Rect.New((state.frame - 1) / FrameCount, 0, 1 / FrameCount, 1)
end

function Effects.Hide()
    if state == nil then return end
    VeyParticleManager.Stop(BurstId, state.panel)
    TextureManager.ClearUseType(ETextureUseType.UI)
    state = nil
end
