-- What the room takes from the content the updates bring. Once the data and image-pack update is done:
-- the floor picture from the image pack "scene". Then, when the application shipped packages (the first
-- start copied a package list), the package install and from its bundle "room" the sounds (a step for a
-- click on the floor, a chime for chat lines) and the emotes' particle effects. Without packages the room
-- stays silent and its emotes show no effect.
require "Logic.PlatformUi"
require "Logic.Settings"

RoomMedia = {
    FLOOR = "floor",
    SOUNDS = { "step", "chat" },
    -- The particle effect of each emote kind of the protocol (1 to 4: wave, heart, laugh, spark).
    EMOTE_EFFECTS = { 11, 12, 13, 14 },
    LOCK = "Room",
    -- A busy room chimes at most once in this many seconds, however many lines arrive.
    CHIME_SECONDS = 1,
    -- What has arrived: the clips by sound name, the effect ids by emote kind, whether the image packs are
    -- in, and (once shown) the floor picture's RawImage as RoomMedia.floor.
    clips = {},
    effects = {},
    imagesReady = false,
}

local nextChime = 0

local function ShowFloor(room)
    TextureManager.Init()
    local texture = TextureManager.GetJpg(ETextureUseType.Scene, RoomMedia.FLOOR)
    if texture == nil then return end
    local node = PlatformUi.Rect("FloorPicture", room.floor, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 })
    node:SetAsFirstSibling()
    local picture = node:AddComponent(typeof(RawImage))
    picture.texture = texture
    picture.raycastTarget = false
    RoomMedia.floor = picture
end

local function Failed()
    return VeyResourceManager.state ~= ResourceState.Normal
end

-- The packages are installed (or were by another page); false when the install failed.
local function Installed()
    if not VeyResourceManager.loaded then VeyResourceManager.LoadAllAssets() end
    while not VeyResourceManager.loaded do
        if Failed() then return false end
        coroutine.step()
    end
    return true
end

-- Everything is asked for under the room's lock, so the bundle stays open for the room's life: the particle
-- manager finds the effects in the open bundles.
local function LoadBundle()
    for _, name in ipairs(RoomMedia.SOUNDS) do
        VeyResourceManager.Load(name, RoomMedia.LOCK, function(_, clip) RoomMedia.clips[name] = clip end, nil)
    end
    for kind, id in ipairs(RoomMedia.EMOTE_EFFECTS) do
        VeyResourceManager.Load(VeyParticleManager.AssetName(id), RoomMedia.LOCK, function()
            VeyParticleManager.Load(id, function() RoomMedia.effects[kind] = id end)
        end, nil)
    end
end

-- Starts following the updates for the room; the floor, sounds and effects arrive as the content does.
function RoomMedia.Start(room)
    coroutine.start(function()
        while not ContentUpdate.done do
            if Failed() then return end
            coroutine.step()
        end
        RoomMedia.imagesReady = true
        ShowFloor(room)
        if VeyResourceManager.ReadText("BasePackageList.dat") == "" then
            Util.Log("Room: no packages were shipped; the room has no sounds or emote effects")
            return
        end
        if Installed() then LoadBundle() end
    end)
end

-- Plays one of the room's sounds at the settings' volume; nothing while it has not arrived.
function RoomMedia.Play(name)
    local clip = RoomMedia.clips[name]
    if clip == nil then return false end
    local sounds = Facade.Instance:GetManager("SoundManager")
    if sounds == nil then return false end
    sounds:Play(clip, Settings.volume)
    return true
end

-- The chat line's chime, unless one sounded less than CHIME_SECONDS ago.
function RoomMedia.Chime()
    local now = Time.time
    if now < nextChime or not RoomMedia.Play("chat") then return false end
    nextChime = now + RoomMedia.CHIME_SECONDS
    return true
end

-- Plays the effect of an emote kind over a figure's node; false while it has not arrived.
function RoomMedia.PlayEmote(kind, node)
    local id = RoomMedia.effects[kind]
    if id == nil then return false end
    VeyParticleManager.Play(id, node, Vector3.New(0, 100, 0))
    return true
end

function RoomMedia.Close()
    VeyResourceManager.Unload(RoomMedia.LOCK)
end
