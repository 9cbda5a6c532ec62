-- The demo's widget showcase: a "Widgets" button opens a panel (through its UI controller, with a fade)
-- holding a recycling list of 10,000 rich-text items, a paged view with dots, a wrapping snap carousel,
-- a radar chart, gradient and outlined text, an accordion and texts filled from the text table. The
-- age-rating icon follows the content server's flag, and F3 shows or hides the frame-time overlay.
Widgets = {}

-- The game's text table, read by the panel's text keys ("@1@" and the like).
Widgets.texts = { [1] = "Widgets", [2] = "Đóng", [3] = "Danh sách 10.000 mục" }
string.Get = string.Get or function(number) return Widgets.texts[number] end

local Colors = {
    panel = Color.New(0.07, 0.1, 0.17, 0.96),
    card = Color.New(0.12, 0.16, 0.25, 1),
    button = Color.New(0.2, 0.55, 0.85, 1),
    cells = { Color.New(0.85, 0.35, 0.3, 1), Color.New(0.9, 0.7, 0.25, 1), Color.New(0.35, 0.75, 0.4, 1),
        Color.New(0.3, 0.6, 0.9, 1), Color.New(0.6, 0.4, 0.85, 1) },
    tab = Color.New(0.2, 0.28, 0.42, 1),
    row = Color.New(0.16, 0.2, 0.3, 1),
}

-- A node with a rect of the given size, anchored and pivoted at (ax, ay) of its parent, at (x, y) from there.
local function Box(name, parent, w, h, ax, ay, x, y)
    local node = Node.New(name, parent)
    local rect = node:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(ax, ay)
    rect.anchorMax = Vector2.New(ax, ay)
    rect.pivot = Vector2.New(ax, ay)
    rect.sizeDelta = Vector2.New(w, h)
    rect.anchoredPosition = Vector2.New(x or 0, y or 0)
    return node, rect
end

local function Paint(node, color)
    local image = node:AddComponent(typeof(Image))
    image.color = color
    return image
end

local function Label(parent, text, size, alignment)
    local node = Node.New("Text", parent)
    local rect = node:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(0, 0)
    rect.anchorMax = Vector2.New(1, 1)
    rect.sizeDelta = Vector2.New(-12, 0)
    local label = node:AddComponent(typeof(UIText))
    label.fontSize = size or 18
    label.alignment = alignment or TextAnchor.MiddleLeft
    label.raycastTarget = false
    label.text = text
    return label
end

local function MakeButton(name, parent, caption, w, h, ax, ay, x, y, onClick)
    local node = Box(name, parent, w, h, ax, ay, x, y)
    Paint(node, Colors.button)
    local button = node:AddComponent(typeof(Button))
    Label(node, caption, 20, TextAnchor.MiddleCenter)
    button.onClick:AddListener(onClick)
    return button
end

-- A card of the panel's grid (3 columns, 2 rows) with a title line.
local function Card(panel, index, title)
    local col, row = index % 3, math.floor(index / 3)
    local node = Box("Card_" .. index, panel, 300, 250, 0, 1, 16 + col * 312, -64 - row * 262)
    Paint(node, Colors.card)
    local head = Box("Title", node, 300, 30, 0, 1, 0, 0)
    Label(head, title, 18)
    return node
end

-- A scroll view filling the card below its title, masked, with an empty content node.
local function ScrollView(card, name, horizontal, contentAnchor)
    local view, viewRect = Box(name, card, 280, 200, 0.5, 0, 0, 10)
    Paint(view, Colors.row)
    view:AddComponent(typeof(RectMask))
    local scroll = view:AddComponent(typeof(ScrollRect))
    scroll.horizontal = horizontal
    scroll.vertical = not horizontal
    scroll.movementType = ScrollRect.MovementType.Clamped
    scroll.scrollSensitivity = 24
    local content = Box("Content", view, 0, 0, contentAnchor[1], contentAnchor[2])
    return view, scroll, content
end

-- 10,000 rows of rich text in seven recycled slots.
local function RecyclingList(card, count)
    local _, _, content = ScrollView(card, "ScrollView_List", false, { 0.5, 1 })
    local item = Box("ScrollItem", content, 270, 26, 0.5, 1)
    Label(item, "", 18)
    local list = content:AddComponent(typeof(UIScrollContent))
    list.spacing = Vector2.New(280, 28)
    local rows = {}
    list.onInitialize = function(slots)
        for k = 0, slots.Length - 1 do rows[k] = slots[k].node:FindChild("Text"):GetComponent(typeof(UIText)) end
    end
    list.onItemChange = function(dataIndex, slot)
        local tone = dataIndex % 2 == 0 and "#9fd0ff" or "#ffd27f"
        rows[slot].text = "<color=" .. tone .. ">#" .. (dataIndex + 1) .. "</color> mục số " .. (dataIndex + 1)
        return true
    end
    list:Initialize(count)
    list:Reset(count)
    return list
end

-- Twenty pages, one item each, snapping to the nearest page, with dots and arrows.
local function PagedView(card, count)
    local view, _, content = ScrollView(card, "ScrollView_Pages", true, { 0, 0.5 })
    local item = Box("ScrollItem", content, 260, 150, 0, 0.5)
    Paint(item, Colors.tab)
    Label(item, "", 28, TextAnchor.MiddleCenter)
    local labels = {}
    local dots = Box("Dots", card, 280, 12, 0.5, 0, 0, 0)
    Paint(Box("Point", dots, 10, 10, 0, 0.5), Color.White)
    dots:AddComponent(typeof(HorizontalLayoutGroup)).spacing = 4
    local center = view:AddComponent(typeof(UIScrollOnCenter))
    center.pagePoint = dots.transform
    local list = content:AddComponent(typeof(UIScrollContent))
    list.spacing = Vector2.New(280, 200)
    list.onInitialize = function(slots)
        for k = 0, slots.Length - 1 do labels[k] = slots[k].node:FindChild("Text"):GetComponent(typeof(UIText)) end
    end
    list.onItemChange = function(dataIndex, slot)
        labels[slot].text = "Trang " .. (dataIndex + 1)
        return true
    end
    list:Initialize(count)
    list:Reset(count)
    return center
end

-- Five coloured cells of which two fit, gliding one cell a flick and going round at both ends.
local function Carousel(card)
    local view, scroll, content = ScrollView(card, "ScrollView_Carousel", true, { 0, 0.5 })
    scroll.movementType = ScrollRect.MovementType.Unrestricted
    scroll.inertia = false
    scroll.content = content.transform
    content.transform.sizeDelta = Vector2.New(700, 160)
    content:AddComponent(typeof(GridLayoutGroup)).cellSize = Vector2.New(140, 160)
    for i = 1, 5 do
        local cell = Box("Cell" .. i, content, 140, 160, 0, 0.5)
        Paint(cell, Colors.cells[i])
        cell:AddComponent(typeof(LayoutElement))
        Label(cell, tostring(i), 40, TextAnchor.MiddleCenter)
    end
    local snap = view:AddComponent(typeof(UIScrollSnap))
    snap.wrapAround = true
    snap:SetOnLerpComplete(function(index) Widgets.carouselIndex = index end, 1)
    MakeButton("Button_Prev", card, "<", 36, 26, 1, 1, -44, -2, function() snap:SnapToPrev() end)
    MakeButton("Button_Next", card, ">", 36, 26, 1, 1, -4, -2, function() snap:SnapToNext() end)
    return snap
end

local function Radar(card)
    local node = Box("Radar", card, 200, 200, 0.5, 0, 0, 10)
    local chart = node:AddComponent(typeof(UIPolygon))
    chart.Sides = 5
    chart:SetVerticesDistances({ 0.9, 0.55, 0.75, 0.4, 0.65, 0 })
    return chart
end

-- Outlines are the designers' text effects: the title comes from a panel template that carries them.
local FancyTitle = [[
{ "name": "FancyTitle", "components": [
  { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0],
    "sizeDelta": [290, 90], "anchoredPosition": [0, 110] } },
  { "type": "Text", "fields": { "text": "Gradient", "fontSize": 52, "alignment": "MiddleCenter" } },
  { "type": "Outline8", "fields": { "effectColor": [0.05, 0.05, 0.2, 1], "effectDistance": [2, 2] } } ] } ]]

local SpacedTitle = [[
{ "name": "SpacedTitle", "components": [
  { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0],
    "sizeDelta": [290, 60], "anchoredPosition": [0, 30] } },
  { "type": "Text", "fields": { "text": "Outline", "fontSize": 36, "alignment": "MiddleLeft",
    "color": [1, 0.85, 0.3, 1] } },
  { "type": "CircleOutline", "fields": { "effectColor": [0.5, 0.1, 0, 1], "effectDistance": [2, 2] } },
  { "type": "LetterSpacing", "fields": { "EnglisSpacing": 20 } } ] } ]]

-- A node of a template string, under the parent, named as in the template.
local function Place(json, name, parent)
    local node = NodeTemplate.Parse(json, "Widgets/" .. name):Instantiate(parent)
    node.name = name
    return node
end

local function FancyText(card)
    local title = Place(FancyTitle, "FancyTitle", card)
    local gradient = title:AddComponent(typeof(GradientColor))
    gradient.direction = GradientColor.DIRECTION.Vertical
    gradient.colorTop = Color.New(1, 0.95, 0.4, 1)
    gradient.colorBottom = Color.New(0.95, 0.3, 0.2, 1)
    gradient:Refresh()
    Place(SpacedTitle, "SpacedTitle", card)
    return title
end

-- Three tabs; each opens its own two rows and closes the one open before.
local function Accordion(card)
    local root, rootRect = Box("Accordion", card, 280, 0, 0.5, 1, 0, -34)
    local tab = Box("Tab", root, 280, 34, 0.5, 1)
    Paint(Box("Head", tab, 280, 32, 0.5, 1), Colors.tab)
    local inner = Box("Rows", tab, 280, 0, 0.5, 1, 0, -34)
    local row = Box("Row", inner, 280, 26, 0.5, 1)
    Paint(row, Colors.row)
    Label(row, "", 16)
    local rows = inner:AddComponent(typeof(UIScaleTabGroup))
    rows.baseObject = row.transform
    rows:SetTabCount(2)
    local group = root:AddComponent(typeof(UIScaleTabGroup))
    group.baseObject = tab.transform
    group.duration = 0.3
    local tabs = group:SetTabCount(3)
    for i = 0, tabs.Length - 1 do
        local t = tabs[i]
        local head = t:FindChild("Head")
        Label(head, "Mục " .. (i + 1), 18)
        local child = UIEvent.Get(head) or head:AddComponent(typeof(UIEvent))
        local rowsOfTab = t:FindChild("Rows")
        for r = 0, rowsOfTab.childCount - 1 do
            rowsOfTab:GetChild(r):FindChild("Text"):GetComponent(typeof(UIText)).text = "  dòng " .. (r + 1) .. " của mục " .. (i + 1)
        end
        local opens = rowsOfTab:GetComponent(typeof(UIScaleTabGroup))
        child:SetListener(4, function() opens:Show() end)
    end
    return group
end

-- The age-rating icon and the frame-time overlay are the shell's own components, placed from templates.
local AgeIcon = [[
{ "name": "AgeIcon", "components": [
  { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
    "sizeDelta": [96, 48], "anchoredPosition": [20, 20] } },
  { "type": "RawImage", "fields": {} },
  { "type": "VeyDragIcon", "fields": {} } ] } ]]

local Overlay = [[
{ "name": "FrameTime", "components": [
  { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
  { "type": "FPSDisplay", "fields": {} } ] } ]]

-- The panel's own script table: its controller calls WidgetsPanel.Initialize with the panel's node.
WidgetsPanel = {}

function WidgetsPanel.Initialize(node)
    Util.Log("Widgets panel ready: " .. node.name)
end

local function Panel(parent)
    local node, rect = Box("WidgetsPanel", parent, 960, 620, 0, 1, 10, -90)
    Paint(node, Colors.panel)
    local group = node:AddComponent(typeof(CanvasGroup))
    local controller = node:AddComponent(typeof(UIController))
    local head = Box("Head", node, 600, 50, 0, 1, 16, -6)
    Label(head, "@1@ · @3@", 26)
    MakeButton("Button_Close", node, "@2@", 120, 40, 1, 1, -12, -12, function() controller:Close() end)
    controller:SetFadeIn(0.25, function(p) group.alpha = p end)
    controller:SetFadeOut(0.25, function(p) group.alpha = 1 - p end)
    return node, controller
end

-- Builds the showcase on the screen it is given; the panel starts closed behind its button.
function Widgets.Show(parent)
    local node, controller = Panel(parent)
    local view = {
        controller = controller,
        list = RecyclingList(Card(node, 0, "Danh sách 10.000"), 10000),
        pages = PagedView(Card(node, 1, "Trang và chấm"), 20),
        carousel = Carousel(Card(node, 2, "Băng chuyền")),
        radar = Radar(Card(node, 3, "Biểu đồ radar")),
        title = FancyText(Card(node, 4, "Chữ chuyển màu, viền")),
        accordion = Accordion(Card(node, 5, "Xếp mục")),
    }
    controller:Initialize("WidgetsPanel")
    view.button = MakeButton("Button_Widgets", parent, "@1@", 180, 50, 0, 1, 20, -20, function()
        if controller.visible then controller:Close() else controller:Open() end
    end)
    view.button.node:FindChild("Text"):GetComponent(typeof(UIText)).text = Widgets.texts[1]
    view.ageIcon = Place(AgeIcon, "AgeIcon", parent)
    view.ageIcon:GetComponent(typeof(RawImage)).texture = BuiltInResources.Load("Logo2")
    view.overlay = Place(Overlay, "FrameTime", parent)
    view.overlay:SetActive(false)
    Widgets.view = view
    if UpdateBeat then UpdateBeat:Add(Widgets.Update) end
    return view
end

-- F3 shows or hides the frame-time overlay.
function Widgets.Update()
    local view = Widgets.view
    if view and Input.GetKeyDown(KeyCode.F3) then view.overlay:SetActive(not view.overlay.activeSelf) end
end

function Widgets.Close()
    if UpdateBeat then UpdateBeat:Remove(Widgets.Update) end
    Widgets.view = nil
end
