-- The demo screen's chat room: the connection state, the lines received in a scrolling list, an entry
-- field with a send button, and a reconnect button while the server is lost. It builds its own nodes
-- on the screen it is given and follows Network through Network.onChange. Lines are rich text: the
-- speaker's name is a link (a click puts "@name " in the field) and ":coin:" shows a spinning coin; the
-- words themselves come from other players and are shown as written, their markup never obeyed.
ChatPanel = {}

ChatPanel.emotes = { [":coin:"] = "<quad a=Emotes s=coin size=20 h=20 c=4 o=3 />" }

local Colors = {
    panel = Color.New(0.06, 0.09, 0.15, 0.92),
    list = Color.New(0.03, 0.05, 0.09, 1),
    field = Color.New(0.92, 0.93, 0.95, 1),
    fieldText = Color.New(0.08, 0.08, 0.12, 1),
    placeholder = Color.New(0.45, 0.47, 0.52, 1),
    button = Color.New(0.2, 0.55, 0.85, 1),
    reconnect = Color.New(0.85, 0.45, 0.2, 1),
    line = Color.New(0.9, 0.92, 0.96, 1),
    notice = Color.New(0.6, 0.75, 0.9, 1),
}

local StateColors = {
    offline = Color.New(0.6, 0.6, 0.65, 1),
    connecting = Color.New(0.95, 0.8, 0.3, 1),
    connected = Color.New(0.95, 0.8, 0.3, 1),
    online = Color.New(0.4, 0.9, 0.5, 1),
    disconnected = Color.New(0.95, 0.4, 0.35, 1),
}

local function StateText(state)
    if state == "online" then return "Online as " .. tostring(Network.name) end
    if state == "connecting" then return "Connecting to " .. Network.host .. ":" .. Network.port .. "..." end
    if state == "connected" then return "Connected: sign in to enter the room" end
    if state == "disconnected" then return "Disconnected" end
    return "Offline"
end

-- A node with a rect between two anchor points of its parent, inset by the offsets (in canvas pixels).
local function Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax)
    local node = Node.New(name, parent)
    local rect = node:AddComponent(typeof(RectTransform))
    rect.anchorMin = Vector2.New(anchorMin[1], anchorMin[2])
    rect.anchorMax = Vector2.New(anchorMax[1], anchorMax[2])
    rect.offsetMin = Vector2.New(offsetMin[1], offsetMin[2])
    rect.offsetMax = Vector2.New(offsetMax[1], offsetMax[2])
    return node, rect
end

local function Fill(name, parent, inset)
    inset = inset or 0
    return Rect(name, parent, { 0, 0 }, { 1, 1 }, { inset, 0 }, { -inset, 0 })
end

local function Label(name, parent, text, size, color, alignment, inset)
    local node = Fill(name, parent, inset)
    local label = node:AddComponent(typeof(Text))
    label.text = text
    label.fontSize = size
    label.color = color
    label.alignment = alignment
    label.raycastTarget = false
    -- Lines come from other players: markup in them is shown, never obeyed.
    label.supportRichText = false
    return label
end

local function MakeButton(name, parent, anchorMin, anchorMax, offsetMin, offsetMax, color, caption)
    local node = Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax)
    node:AddComponent(typeof(Image)).color = color
    local button = node:AddComponent(typeof(Button))
    Label("Text", node, caption, 20, Color.White, TextAnchor.MiddleCenter)
    return button
end

local function MakeList(panel)
    local view, viewRect = Rect("ScrollView_Lines", panel, { 0, 0 }, { 1, 1 }, { 10, 64 }, { -10, -58 })
    view:AddComponent(typeof(Image)).color = Colors.list
    view:AddComponent(typeof(RectMask))
    local scroll = view:AddComponent(typeof(ScrollRect))
    -- The content grows upwards from the bottom of the view, so the newest line stays in sight.
    local content, contentRect = Rect("Content", view, { 0, 0 }, { 1, 0 }, { 8, 0 }, { -8, 0 })
    contentRect.pivot = Vector2.New(0.5, 0)
    local layout = content:AddComponent(typeof(VerticalLayoutGroup))
    layout.spacing = 2
    layout.childControlWidth = true
    layout.childControlHeight = true
    layout.childForceExpandWidth = true
    layout.childForceExpandHeight = false
    content:AddComponent(typeof(ContentSizeFitter)).verticalFit = ContentSizeFitter.FitMode.PreferredSize
    scroll.content = contentRect
    scroll.viewport = viewRect
    scroll.horizontal = false
    scroll.movementType = ScrollRect.MovementType.Clamped
    scroll.scrollSensitivity = 24
    return scroll, content
end

local function MakeField(panel)
    local node = Rect("InputField_Chat", panel, { 0, 0 }, { 1, 0 }, { 10, 10 }, { -130, 54 })
    node:AddComponent(typeof(Image)).color = Colors.field
    local field = node:AddComponent(typeof(InputField))
    field.characterLimit = 200
    field.textComponent = Label("Text", node, "", 20, Colors.fieldText, TextAnchor.MiddleLeft, 10)
    field.placeholder = Label("Placeholder", node, "Say something...", 20, Colors.placeholder, TextAnchor.MiddleLeft, 10)
    return field
end

-- Sends what the field holds; the field empties only when the line went out.
local function Send(panel)
    if Network.Say(panel.field.text) then panel.field.text = "" end
end

-- One line as rich text: "name: words" gets a link on the name; a notice ("* ...") is shown as it is.
function ChatPanel.Markup(line)
    local name, words = line:match("^([^:*][^:]-): (.*)$")
    if not name then return UIText.Escape(line) end
    local value = "player:" .. name:gsub("[<>]", "")
    local shown = UIText.Escape(words)
    for code, quad in pairs(ChatPanel.emotes) do
        shown = shown:gsub(code:gsub("%p", "%%%0"), quad)
    end
    return "<url=" .. value .. "><color=#8fd3ff>" .. UIText.Escape(name) .. "</color></url>: " .. shown
end

-- A full list drops its oldest line for each new one: the oldest row then moves to the end for the new
-- line, and the others keep their text, so one line is laid out again, not the whole list.
local function Rotate(panel, lines)
    local rows, shown, n = panel.rows, panel.shown, #lines
    if n < 2 or #rows ~= n or shown[n] == nil then return end
    for i = 1, n - 1 do if shown[i + 1] ~= lines[i] then return end end
    local row = table.remove(rows, 1)
    rows[n] = row
    table.remove(shown, 1)
    row.node:SetAsLastSibling()
    -- emptied, so the moved row is laid out again even when its new line reads as its old one
    row.text = ""
end

local function ShowLines(panel)
    local lines = Network.lines
    Rotate(panel, lines)
    for i, line in ipairs(lines) do
        local row = panel.rows[i]
        if row == nil then
            local node = Rect("Line", panel.content, { 0, 0 }, { 1, 0 }, { 0, 0 }, { 0, 0 })
            row = node:AddComponent(typeof(UIText))
            row.fontSize = 18
            -- only the links catch the pointer: a drag elsewhere scrolls the list
            row.raycastFilter = true
            panel.rows[i] = row
        end
        if panel.shown[i] ~= line then
            row.text = ChatPanel.Markup(line)
            row.color = line:sub(1, 2) == "* " and Colors.notice or Colors.line
            row.node:SetActive(true)
            panel.shown[i] = line
        end
    end
    for i = #lines + 1, #panel.rows do
        panel.rows[i].node:SetActive(false)
        panel.shown[i] = nil
    end
    -- A new line brings the view back to the newest one.
    panel.scroll:StopMovement()
    panel.content.transform.anchoredPosition = Vector2.New(0, 0)
end

local function ShowState(panel)
    local state = Network.state
    panel.state.text = StateText(state)
    panel.state.color = StateColors[state] or StateColors.offline
    panel.reconnect.node:SetActive(state == "disconnected")
    panel.send.interactable = state == "online"
end

function ChatPanel.Refresh(panel)
    ShowState(panel)
    ShowLines(panel)
end

-- Builds the chat on the lower right of the screen and starts following the connection.
function ChatPanel.Build(screen)
    local node = Rect("ChatPanel", screen, { 1, 0 }, { 1, 0 }, { -460, 20 }, { -20, 420 })
    node:AddComponent(typeof(Image)).color = Colors.panel
    local panel = { node = node, rows = {}, shown = {} }

    local top = Rect("Top", node, { 0, 1 }, { 1, 1 }, { 12, -52 }, { -10, -8 })
    panel.state = Label("Text_State", top, "", 20, StateColors.offline, TextAnchor.MiddleLeft)
    panel.reconnect = MakeButton("Button_Reconnect", top, { 1, 0 }, { 1, 1 }, { -140, 0 }, { 0, 0 }, Colors.reconnect, "Reconnect")
    panel.reconnect.onClick:AddListener(function() Network.Reconnect() end)

    panel.scroll, panel.content = MakeList(node)
    panel.field = MakeField(node)
    panel.send = MakeButton("Button_Send", node, { 1, 0 }, { 1, 0 }, { -120, 10 }, { -10, 54 }, Colors.button, "Send")
    panel.send.onClick:AddListener(function() Send(panel) end)
    -- Enter in the field sends too, and keeps the field open for the next line.
    panel.field.onEndEdit:AddListener(function()
        if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
            Send(panel)
            panel.field:ActivateInputField()
        end
    end)

    Network.onChange = function() ChatPanel.Refresh(panel) end
    -- A click on a speaker's name starts a reply to them.
    TextParse = TextParse or {}
    TextParse.OnClickUrl = function(value, position)
        local name = value:match("^player:(.*)$")
        Util.Log("Chat link clicked: " .. value)
        if name then
            panel.field.text = "@" .. name .. " "
            panel.field:ActivateInputField()
        end
    end
    ChatPanel.Refresh(panel)
    return panel
end

-- The game is ending: the widgets outlive the scripts, so they let go of the Lua listeners first.
function ChatPanel.Close(panel)
    panel.field.onEndEdit:RemoveAllListeners()
    panel.send.onClick:RemoveAllListeners()
    panel.reconnect.onClick:RemoveAllListeners()
    Network.onChange = nil
    if TextParse then TextParse.OnClickUrl = nil end
end
