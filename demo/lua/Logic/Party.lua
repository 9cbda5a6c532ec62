-- The demo's party: figures composed by JmpDrawer from the built-in wardrobe, each in its own tint
-- codes, walking back and forth along a strip of the screen it is given and turning at the ends, and
-- now and then changing clothes colours (a new figure key: the atlas maker's queue and the texture pool
-- at work). Each figure's frames are stepped here, not by the drawer, so that a figure facing right can
-- be drawn mirrored from its left-facing frames.
Party = {}

local FRAME_SECONDS = 0.2
local SPEED = 60             -- canvas pixels per second
local RESTYLE_SECONDS = 6    -- each figure changes its clothes colours this often

-- The pose in the atlas: walking, ids 0-7, of which five directions are stored.
local WALK = 0
local POSES = { WALK }
local LEFT, RIGHT = 2, 6

-- Body, hair, helm, wrist, boots, clothes, equipment, weapon, cape; then the five tint codes.
local MEMBERS = {
    { parts = { 2000, 101, 0, 0, 401, 301, 0, 601, 0 }, tints = { 444444444, 444444444, 444444444, 444444444, 444 } },
    { parts = { 2000, 101, 0, 0, 401, 301, 0, 0, 0 }, tints = { 444447444, 744444444, 444444444, 444444444, 444 } },
    { parts = { 1001, 0, 0, 0, 0, 0, 0, 0, 0 }, tints = { 444444444, 444444444, 444444444, 444444444, 444 } },
    { parts = { 2000, 101, 0, 0, 401, 301, 0, 601, 0 }, tints = { 444474444, 447444444, 444444444, 744444444, 444 } },
    { parts = { 2000, 0, 0, 0, 401, 301, 0, 0, 0 }, tints = { 444444444, 474444444, 444444444, 444444444, 444 } },
}

-- Clothes colour steps the figures cycle through (the high triple of the second tint code).
local CLOTHES = { 444, 744, 474, 447, 664, 466 }

local function IntArray(values)
    local array = Array.CreateInstance(Type.GetType("System.Int32"), #values)
    for i, v in ipairs(values) do array[i - 1] = v end
    return array
end

local function Generate(member)
    local p, t = member.parts, member.tints
    member.drawer:GenerateAndDraw(p[1], p[2], p[3], p[4], p[5], p[6], p[7], p[8], p[9],
        t[1], t[2], t[3], t[4], t[5], IntArray(POSES))
end

local function Restyle(member)
    member.style = member.style % #CLOTHES + 1
    member.tints[2] = CLOTHES[member.style] * 1000000 + member.tints[2] % 1000000
    Generate(member)
end

-- The stored animation of a direction and whether it is drawn mirrored (5, 6, 7 from 3, 2, 1).
local function Facing(pose, direction)
    local id = pose + direction
    local stored = Jmp.GetAnimationMirrorId(id, false)
    return stored, stored ~= id
end

local function NewMember(party, index, entry)
    local walker = Node.New("Member" .. index, party.root)
    local rect = walker:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(0, 0.5)
    rect.anchorMax = Vector2.New(0, 0.5)
    rect.sizeDelta = Vector2.New(0, 0)
    local figure = Node.New("Figure", walker)
    figure:AddComponent(typeof(RectTransform))
    figure:AddComponent(typeof(RawImage)).raycastTarget = false
    local member = {
        parts = entry.parts, tints = { unpack(entry.tints) }, style = index,
        rect = rect, x = 80 + 120 * (index - 1), direction = index % 2 == 0 and LEFT or RIGHT,
        frame = 0, nextFrame = 0, nextStyle = Time.time + RESTYLE_SECONDS * index / #MEMBERS,
        ready = false,
    }
    member.drawer = figure:AddComponent(typeof(JmpDrawer))
    member.drawer.luaListener = function()
        member.ready = true
        -- The party steps the frames itself.
        member.drawer.enabled = false
    end
    rect.anchoredPosition = Vector2.New(member.x, 0)
    Generate(member)
    return member
end

local function Walk(member, deltaTime, width)
    member.x = member.x + (member.direction == RIGHT and SPEED or -SPEED) * deltaTime
    if member.x > width - 40 then
        member.x, member.direction = width - 40, LEFT
    elseif member.x < 40 then
        member.x, member.direction = 40, RIGHT
    end
    member.rect.anchoredPosition = Vector2.New(member.x, 0)
end

local function Update(party, deltaTime)
    local now = Time.time
    local width = party.rect.rect.width
    for _, member in ipairs(party.members) do
        if now >= member.nextStyle then
            member.nextStyle = now + RESTYLE_SECONDS
            Restyle(member)
        end
        if member.ready and member.drawer.active then
            Walk(member, deltaTime, width)
            if now >= member.nextFrame then
                member.nextFrame = now + FRAME_SECONDS
                local id, mirrored = Facing(WALK, member.direction)
                member.frame = member.drawer:Draw(id, member.frame, mirrored) + 1
            end
        end
    end
end

-- Builds the party along the bottom of parent (a node with a RectTransform) and starts it walking.
function Party.Show(parent)
    BuiltInRoleIndex.Install()
    RolePicManager.Init()
    local root = Node.New("Party", parent)
    local rect = root:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(0, 0)
    rect.anchorMax = Vector2.New(1, 0)
    rect.pivot = Vector2.New(0.5, 0)
    rect.sizeDelta = Vector2.New(0, 160)
    rect.anchoredPosition = Vector2.New(0, 0)
    local party = { root = root, rect = rect, members = {} }
    for i, entry in ipairs(MEMBERS) do party.members[i] = NewMember(party, i, entry) end
    party.update = function(_, deltaTime) Update(party, deltaTime) end
    UpdateBeat:Add(party.update, party)
    return party
end

-- Stops the party and hands its atlases back to the texture pool.
function Party.Close(party)
    UpdateBeat:Remove(party.update, party)
    for _, member in ipairs(party.members) do member.drawer:Disable() end
    Node.Destroy(party.root)
end
