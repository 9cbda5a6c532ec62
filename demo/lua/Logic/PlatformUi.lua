-- Small builders for the sign-in and shop panels: rects between anchors, labels, buttons and a panel
-- with a title and a status line.
PlatformUi = {}

PlatformUi.Colors = {
    panel = Color.New(0.06, 0.09, 0.15, 0.92),
    button = Color.New(0.2, 0.55, 0.85, 1),
    text = Color.New(0.9, 0.92, 0.96, 1),
    good = Color.New(0.4, 0.9, 0.5, 1),
    bad = Color.New(0.95, 0.4, 0.35, 1),
}

function PlatformUi.Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax)
    local node = Node.New(name, parent)
    local rect = node:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(anchorMin[1], anchorMin[2])
    rect.anchorMax = Vector2.New(anchorMax[1], anchorMax[2])
    rect.offsetMin = Vector2.New(offsetMin[1], offsetMin[2])
    rect.offsetMax = Vector2.New(offsetMax[1], offsetMax[2])
    return node
end

function PlatformUi.Label(name, parent, text, size, color)
    local node = PlatformUi.Rect(name, parent, { 0, 0 }, { 1, 1 }, { 8, 0 }, { -8, 0 })
    local label = node:AddComponent(typeof(Text))
    label.text = text
    label.fontSize = size
    label.color = color
    label.alignment = TextAnchor.MiddleLeft
    label.raycastTarget = false
    label.supportRichText = false
    return label
end

-- A button in row `row` (0 at the top, rows of 44 pixels below the title) that calls `onClick`.
function PlatformUi.Button(name, panel, row, caption, onClick)
    local top = -56 - row * 48
    local node = PlatformUi.Rect(name, panel, { 0, 1 }, { 1, 1 }, { 12, top - 44 }, { -12, top })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.button
    local button = node:AddComponent(typeof(Button))
    PlatformUi.Label("Text", node, caption, 20, Color.White).alignment = TextAnchor.MiddleCenter
    button.onClick:AddListener(onClick)
    return button
end

-- A panel of `rows` button rows with a title on top and a status line at the bottom.
function PlatformUi.Panel(name, parent, anchor, offsetMin, rows, title)
    local height = 56 + rows * 48 + 56
    local node = PlatformUi.Rect(name, parent, anchor, anchor, offsetMin, { offsetMin[1] + 380, offsetMin[2] + height })
    node:AddComponent(typeof(Image)).color = PlatformUi.Colors.panel
    local titleRow = PlatformUi.Rect("Title", node, { 0, 1 }, { 1, 1 }, { 4, -48 }, { -4, -8 })
    PlatformUi.Label("Text", titleRow, title, 24, PlatformUi.Colors.text)
    local statusRow = PlatformUi.Rect("Status", node, { 0, 0 }, { 1, 0 }, { 4, 8 }, { -4, 48 })
    local status = PlatformUi.Label("Text", statusRow, "", 18, PlatformUi.Colors.text)
    return node, status
end

function PlatformUi.Say(status, text, good)
    status.text = text
    status.color = good == nil and PlatformUi.Colors.text or (good and PlatformUi.Colors.good or PlatformUi.Colors.bad)
end

-- The widgets outlive the scripts: their Lua listeners go first.
function PlatformUi.Release(buttons)
    for _, button in ipairs(buttons) do button.onClick:RemoveAllListeners() end
end
