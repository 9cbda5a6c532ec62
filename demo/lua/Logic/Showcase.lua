-- The tour of what the shell offers the scripts, one page at a time over the game screen: the content
-- the package install brought, the image services, the widgets, a party of role figures and the helper
-- library's card. A bar of buttons along the bottom switches pages; "Close" hides the tour. Each page is
-- built the first time it is shown and kept, so its module's state lives as long as the game.
require "Logic.PlatformUi"
require "Logic.Assets"
require "Logic.Effects"
require "Logic.Widgets"
require "Logic.Party"
require "Logic.Helpers"

Showcase = {}

local Pages = {
    { name = "Content", show = function(page) Assets.Show(page) end },
    { name = "Images", show = function(page) Effects.Show(page) end },
    { name = "Widgets", show = function(page) Widgets.Show(page) end },
    { name = "Figures", show = function(page) Showcase.party = Party.Show(page) end },
    { name = "Helpers", show = function(page) Helpers.Show(page) end },
}

local tour

local function Page(index)
    local entry = Pages[index]
    if tour.pages[index] == nil then
        local page = PlatformUi.Rect("Page_" .. entry.name, tour.node, { 0, 0 }, { 1, 1 }, { 0, 64 }, { 0, 0 })
        tour.pages[index] = page
        entry.show(page)
    end
    return tour.pages[index]
end

-- Shows page `index` (1-based) and hides the others.
function Showcase.Open(index)
    tour.node:SetActive(true)
    for i = 1, #Pages do
        if tour.pages[i] ~= nil then tour.pages[i]:SetActive(i == index) end
    end
    Page(index):SetActive(true)
    Showcase.current = Pages[index].name
end

function Showcase.Close()
    tour.node:SetActive(false)
    Showcase.current = nil
end

-- Builds the tour under parent (hidden) and a "Tour" button at the top right of parent that opens it.
function Showcase.Build(parent)
    local node = PlatformUi.Rect("Showcase", parent, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 })
    node:AddComponent(typeof(Image)).color = Color.New(0.04, 0.06, 0.1, 1)
    tour = { node = node, pages = {}, buttons = {} }
    local bar = PlatformUi.Rect("Bar", node, { 0, 0 }, { 1, 0 }, { 0, 0 }, { 0, 56 })
    for i, entry in ipairs(Pages) do
        tour.buttons[#tour.buttons + 1] = Showcase.Button(bar, "Button_" .. entry.name, (i - 1) * 170 + 12, entry.name, function() Showcase.Open(i) end)
    end
    tour.buttons[#tour.buttons + 1] = Showcase.Button(bar, "Button_Close", #Pages * 170 + 12, "Close", Showcase.Close)
    node:SetActive(false)

    local open = PlatformUi.Rect("Button_Tour", parent, { 1, 1 }, { 1, 1 }, { -172, -52 }, { -12, -8 })
    open:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
    local button = open:AddComponent(typeof(Button))
    button.onClick:AddListener(function() Showcase.Open(1) end)
    tour.buttons[#tour.buttons + 1] = button
    PlatformUi.Label("Text", open, "Tour", 20, PlatformUi.Colors.text).alignment = TextAnchor.MiddleCenter
    return tour
end

-- A button of the bar, `x` pixels from its left edge.
function Showcase.Button(bar, name, x, caption, onClick)
    local node = PlatformUi.Rect(name, bar, { 0, 0 }, { 0, 1 }, { x, 8 }, { x + 160, -8 })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
    local button = node:AddComponent(typeof(Button))
    button.onClick:AddListener(onClick)
    PlatformUi.Label("Text", node, caption, 18, PlatformUi.Colors.text).alignment = TextAnchor.MiddleCenter
    return button
end

-- Steps what animates on the pages; called every frame by Game.Update.
function Showcase.Update()
    if tour ~= nil and tour.pages[2] ~= nil then Effects.Update() end
end

-- The widgets outlive the scripts: their Lua listeners go first, and the figures hand back their textures.
function Showcase.Close_All()
    if tour == nil then return end
    PlatformUi.Release(tour.buttons)
    if Showcase.party ~= nil then Party.Close(Showcase.party) end
    if tour.pages[3] ~= nil and Widgets.Close ~= nil then Widgets.Close() end
    if tour.pages[1] ~= nil then Assets.Release() end
    tour = nil
end
