-- A panel of what the package install brought: the badge from the base bundle "art", the news text of
-- the bundle "news" (changed by the second content version, so it shows the patch when one was served)
-- and a button that plays the click sound of the bundle "sounds".
Assets = {}

local panel

local function Say(text, good)
    if panel then PlatformUi.Say(panel.status, text, good) end
end

local function PlayClick()
    VeyResourceManager.LoadAudio("click", function(clip)
        local sounds = Facade.Instance:GetManager("SoundManager")
        if sounds == nil then
            Say("No sound manager to play " .. clip.name, false)
            return
        end
        sounds:Play(clip, 1)
        Say("Played " .. clip.name .. " from the bundle \"sounds\"", true)
    end)
end

local function ShowAssets()
    VeyResourceManager.Load("badge", "Assets", function(name, texture)
        panel.badge.texture = texture
        panel.badge.color = Color.White
    end, nil)
    VeyResourceManager.Load("news", "Assets", function(name, text)
        panel.news.text = text.text
    end, nil)
    Say("Installed: " .. VeyResourceManager.decompressedCount .. " packages this run", true)
end

-- Shows the panel under parent, installing the packages first when that has not been done.
function Assets.Show(parent)
    local node, status = PlatformUi.Panel("AssetsPanel", parent, { 1, 0 }, { -400, 20 }, 3, "Content")
    panel = { node = node, status = status }
    local badgeRow = PlatformUi.Rect("Badge", node, { 0, 1 }, { 0, 1 }, { 12, -56 - 64 }, { 12 + 64, -56 })
    panel.badge = badgeRow:AddComponent(typeof(RawImage))
    panel.badge.color = Color.New(1, 1, 1, 0)
    local newsRow = PlatformUi.Rect("News", node, { 0, 1 }, { 1, 1 }, { 88, -56 - 64 }, { -12, -56 })
    panel.news = PlatformUi.Label("Text", newsRow, "...", 18, PlatformUi.Colors.text)
    panel.play = PlatformUi.Button("Button_Click", node, 2, "Play the click", PlayClick)
    if VeyResourceManager.loaded then
        ShowAssets()
        return
    end
    Say("Installing the packages...")
    VeyResourceManager.LoadAllAssets()
    coroutine.start(function()
        while not VeyResourceManager.loaded do
            if VeyResourceManager.state ~= 0 then return end
            coroutine.step()
        end
        ShowAssets()
    end)
end

function Assets.Release()
    if panel then
        PlatformUi.Release({ panel.play })
        VeyResourceManager.Unload("Assets")
        panel = nil
    end
end
