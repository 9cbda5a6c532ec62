-- The content fetched after start: the data files, then the image packs and role archives, with a
-- progress bar of its own (files and bytes). When both are in, the role archives are indexed and a
-- figure read from them is shown; onDone(ok) is called with false when an update failed (the resource
-- service then shows its notice, whose button ends the game).
ContentUpdate = {}

ContentUpdate.dataLists = { "Data.dat", "Sty.dat", "Ensign.dat" }
ContentUpdate.imageLists = { "CompreseData.dat", "ETCJmg.dat", "ETCPmg.dat", "Jma.dat" }
-- The figure shown when the update is done: a picture of the downloaded archives.
ContentUpdate.figure = { part = "Hair", picId = 102 }

local Colors = {
    track = Color.New(0.1, 0.12, 0.18, 0.9),
    fill = Color.New(0.3, 0.75, 0.45, 1),
    text = Color.New(0.92, 0.93, 0.96, 1),
}

local function Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax)
    local node = Node.New(name, parent)
    local rect = node:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(anchorMin[1], anchorMin[2])
    rect.anchorMax = Vector2.New(anchorMax[1], anchorMax[2])
    rect.offsetMin = Vector2.New(offsetMin[1], offsetMin[2])
    rect.offsetMax = Vector2.New(offsetMax[1], offsetMax[2])
    return node, rect
end

local function Bytes(n)
    if n >= 1048576 then return string.format("%.1f MiB", n / 1048576) end
    if n >= 1024 then return string.format("%.1f KiB", n / 1024) end
    return tostring(math.floor(n)) .. " B"
end

-- The bar: a track, a fill whose right edge is the share done, and a line of text over both.
local function BuildBar(parent)
    local bar = {}
    bar.node = Rect("ContentUpdate", parent, { 0.34, 0.66 }, { 0.66, 0.66 }, { 0, 0 }, { 0, 30 })
    local track = Rect("Track", bar.node, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 })
    track:AddComponent(typeof(Image)).color = Colors.track
    local fill, fillRect = Rect("Fill", track, { 0, 0 }, { 0, 1 }, { 0, 0 }, { 0, 0 })
    fill:AddComponent(typeof(Image)).color = Colors.fill
    bar.fill = fillRect
    local label = Rect("Label", bar.node, { 0, 0 }, { 1, 1 }, { 8, 0 }, { -8, 0 })
    bar.text = label:AddComponent(typeof(Text))
    bar.text.fontSize = 18
    bar.text.color = Colors.text
    bar.text.alignment = TextAnchor.MiddleCenter
    bar.text.raycastTarget = false
    return bar
end

local function Show(bar, share, line)
    if share < 0 then share = 0 elseif share > 1 then share = 1 end
    bar.fill.anchorMax = Vector2.New(share, 1)
    bar.text.text = line
end

-- Whether the resource service has gone into an error state (its notice is up).
local function Failed()
    return VeyResourceManager.state ~= ResourceState.Normal
end

local function ShowDataProgress(bar)
    local total = VeyResourceManager.dataPackedDownloadCount
    local done = VeyResourceManager.dataPackedCount
    Show(bar, total > 0 and done / total or 0,
        string.format("Dữ liệu %d / %d", done, total))
end

local function ShowImageProgress(bar)
    local files = VeyResourceManager.imageTotalDecompressCount
    local installed = VeyResourceManager.imageDecompressedCount
    local bytes = VeyResourceManager.imageDownloadSize
    local total = VeyResourceManager.imageTotalDownloadSize
    Show(bar, total > 0 and bytes / total or 1,
        string.format("Hình ảnh %d / %d tệp, %s / %s", installed, files, Bytes(bytes), Bytes(total)))
end

-- The figure: one frame of the chosen picture, drawn into a texture shown beside the bar.
local function ShowFigure(parent)
    RolePicManager.Init()
    local part = ERolePart[ContentUpdate.figure.part]
    local jmp = RolePicManager.Get(part, ContentUpdate.figure.picId, nil)
    if not jmp then
        Util.Log("ContentUpdate figure missing " .. ContentUpdate.figure.part .. " " .. ContentUpdate.figure.picId)
        return nil
    end
    for animation = 0, 79 do
        if jmp:GetAnimationFrameCount(animation) > 0 then
            local texture = Texture2D.New(jmp.width, jmp.height, TextureFormat.RGB24, false)
            if jmp:Draw(texture, jmp.colorTable, animation, 0) then
                local node = Rect("Figure", parent, { 0.16, 0.64 }, { 0.16, 0.64 }, { -jmp.width, 0 }, { jmp.width, jmp.height * 2 })
                node:AddComponent(typeof(RawImage)).texture = texture
                Util.Log(string.format("ContentUpdate figure %s %d animation %d, %d x %d",
                    ContentUpdate.figure.part, ContentUpdate.figure.picId, animation, jmp.width, jmp.height))
                return node
            end
        end
    end
    return nil
end

function ContentUpdate.Run(parent, onDone)
    local bar = BuildBar(parent)
    coroutine.start(function()
        VeyResourceManager.UpdateDataPacked(false, ContentUpdate.dataLists)
        while not VeyResourceManager.dataDownloadDone and not Failed() do
            ShowDataProgress(bar)
            coroutine.step()
        end
        if Failed() then
            onDone(false)
            return
        end
        VeyResourceManager.UpdateImagePack(false, ContentUpdate.imageLists)
        while not (VeyResourceManager.checkImageDone and VeyResourceManager.imageDownloadDone) and not Failed() do
            ShowImageProgress(bar)
            coroutine.step()
        end
        if Failed() then
            onDone(false)
            return
        end
        Show(bar, 1, "Cập nhật xong")
        ContentUpdate.figureNode = ShowFigure(parent)
        Util.Log("ContentUpdate done")
        ContentUpdate.done = true
        onDone(true)
    end)
    return bar
end
