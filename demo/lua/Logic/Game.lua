-- The demo game's entry points. The shell runs this file once the scripts are installed and the Lua
-- state is up, calls Game.Start once, then Game.Update every frame.
Game = {}

local updates = 0

-- The first screen: a title and a button whose click is logged.
local function BuildScreen()
    local screen = Node.New("GameScreen")
    local title = Node.New("Title", screen)
    title:AddComponent(Text).text = "Demo"
    local button = Node.New("Button_Start", screen)
    local label = Node.New("Text", button)
    label:AddComponent(Text).text = "Start"
    local event = button:AddComponent(UIEvent)
    event:SetListener(4, function(ev)
        Util.Log("Game button clicked: " .. ev.name)
    end)
    return screen
end

function Game.Start()
    Util.Log("Game.Start")
    Game.screen = BuildScreen()
end

function Game.Update()
    updates = updates + 1
    if updates == 1 then Util.Log("Game.Update first frame") end
end

function Game.OnApplicationFocus(focus)
    Util.Log("Game.OnApplicationFocus " .. tostring(focus))
end

function Game.OnApplicationPause(pause)
    Util.Log("Game.OnApplicationPause " .. tostring(pause))
end

function Game.OnApplicationQuit()
    Util.Log("Game.OnApplicationQuit")
end
