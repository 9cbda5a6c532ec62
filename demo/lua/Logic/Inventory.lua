-- The inventory: what the shop's purchases granted, as the world server keeps it (Network.inventory, sent
-- at sign-in and after every purchase), in a recycling list of a few slots however long it grows. Each row
-- shows its place, the pack's icon from the image pack "ui" once the images are in, and its points.
require "Logic.PlatformUi"
require "Logic.Texts"

Inventory = {
    -- The icon of each product, by its picture name in the image pack "ui".
    icons = { points_100 = "coin", points_500 = "gem" },
}

local ROW = 40
local WIDTH = 356   -- the list's width: the panel's less its margins

local function Items()
    return Network.inventory or {}
end

local function Fill(panel, dataIndex, slot)
    local item = Items()[dataIndex + 1]
    if item == nil then return false end
    local row = panel.rows[slot]
    row.text.text = "#" .. (dataIndex + 1) .. "  " .. Texts.Get("item", item.points)
    local icon = Inventory.icons[item.product_id]
    if icon and RoomMedia.imagesReady then
        TextureManager.SetPng(ETextureUseType.UI, icon, row.icon)
        row.icon.color = Color.White
    end
    return true
end

local function ShowCount(panel)
    local count = #Items()
    if count == 0 then Texts.Label(panel.count, "inventory_empty")
    elseif count == 1 then Texts.Label(panel.count, "inventory_one")
    else Texts.Label(panel.count, "inventory_count", count) end
end

local function List(panel)
    local view = PlatformUi.Rect("ScrollView_Items", panel.node, { 0, 0 }, { 1, 1 }, { 12, 12 }, { -12, -88 })
    view:AddComponent(typeof(Image)).color = Color.New(0.03, 0.05, 0.09, 1)
    view:AddComponent(typeof(RectMask))
    local scroll = view:AddComponent(typeof(ScrollRect))
    scroll.horizontal = false
    scroll.vertical = true
    scroll.movementType = ScrollRect.MovementType.Clamped
    scroll.scrollSensitivity = 24
    -- The slots are placed from the content's top left corner, a row's height apart, centred in their cell.
    local content = PlatformUi.Rect("Content", view, { 0, 1 }, { 0, 1 }, { 0, 0 }, { 0, 0 })
    content:GetComponent(typeof(RectTransform)).pivot = Vector2.New(0, 1)
    local item = PlatformUi.Rect("ScrollItem", content, { 0, 1 }, { 0, 1 }, { -WIDTH / 2, -ROW / 2 + 2 }, { WIDTH / 2, ROW / 2 - 2 })
    local iconNode = PlatformUi.Rect("Icon", item, { 0, 0.5 }, { 0, 0.5 }, { 4, -16 }, { 36, 16 })
    local icon = iconNode:AddComponent(typeof(RawImage))
    icon.color = Color.New(1, 1, 1, 0)
    icon.raycastTarget = false
    local text = PlatformUi.Rect("Row", item, { 0, 0 }, { 1, 1 }, { 40, 0 }, { 0, 0 })
    PlatformUi.Label("Text", text, "", 18, PlatformUi.Colors.text)
    local list = content:AddComponent(typeof(UIScrollContent))
    list.spacing = Vector2.New(WIDTH, ROW)
    list.onInitialize = function(slots)
        for k = 0, slots.Length - 1 do
            local node = slots[k].node
            panel.rows[k] = {
                icon = node:FindChild("Icon"):GetComponent(typeof(RawImage)),
                text = node:FindChild("Row/Text"):GetComponent(typeof(Text)),
            }
        end
    end
    list.onItemChange = function(dataIndex, slot) return Fill(panel, dataIndex, slot) end
    return list
end

-- Builds the panel (hidden) under parent.
function Inventory.Show(parent)
    local node = PlatformUi.Rect("InventoryPanel", parent, { 0, 0 }, { 0, 0 }, { 20, 130 }, { 400, 440 })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.panel
    local panel = { node = node, rows = {} }
    local title = PlatformUi.Rect("Title", node, { 0, 1 }, { 1, 1 }, { 4, -48 }, { -4, -8 })
    Texts.Label(PlatformUi.Label("Text", title, "", 24, PlatformUi.Colors.text), "inventory")
    local count = PlatformUi.Rect("Count", node, { 0, 1 }, { 1, 1 }, { 4, -84 }, { -4, -52 })
    panel.count = Texts.Label(PlatformUi.Label("Text", count, "", 18, PlatformUi.Colors.text), "inventory_empty")
    panel.list = List(panel)
    -- The list makes its slots while shown (it shows its parents for that); the panel then waits closed.
    panel.list:Initialize(0)
    node:SetActive(false)
    Texts.Watch(function() Inventory.Refresh() end)
    Inventory.panel = panel
    return panel
end

-- Shows the server's inventory as it now stands.
function Inventory.Refresh()
    local panel = Inventory.panel
    if panel == nil then return end
    ShowCount(panel)
    panel.list:Reset(#Items())
end

function Inventory.Toggle()
    local node = Inventory.panel.node
    node:SetActive(not node.activeSelf)
    if node.activeSelf then Inventory.Refresh() end
end

function Inventory.Close()
    Inventory.panel = nil
end
