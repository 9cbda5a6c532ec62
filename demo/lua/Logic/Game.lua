-- The demo game's entry points. The shell runs this file once the scripts are installed and the Lua
-- state is up, calls Game.Start once, then Game.Update every frame.
Game = {}

require "Logic.ChatPanel"
require "Logic.SignIn"
require "Logic.Shop"
require "Logic.ContentUpdate"
require "Logic.Showcase"

local updates = 0

-- The first screen, from the built-in panel template: a title and a button whose click is logged,
-- and the chat room beside them.
local function BuildScreen()
    -- After a restart the scripts start again in a fresh state: the screen of the last run goes first.
    local old = Node.Find("UI/GamePanel")
    if old then Node.Destroy(old) end
    local template = BuiltInResources.Load("Panels/GamePanel")
    local screen = template:Instantiate(Node.Find("UI"))
    screen.name = "GamePanel"
    local button = UIEvent.Get(screen:FindChild("Button_Start"))
    button:SetListener(4, function(ev)
        Util.Log("Game button clicked: " .. ev.name)
    end)
    return screen
end

function Game.Start()
    Util.Log("Game.Start")
    Game.screen = BuildScreen()
    Game.chat = ChatPanel.Build(Game.screen)
    Game.signIn = SignIn.Show(Game.screen)
    Game.shop = Shop.Show(Game.screen)
    coroutine.start(function()
        -- The first start installs what the application ships before anything more is fetched.
        -- The copy ends with a version check of its own; the updates wait until it has passed.
        if VeyResourceManager.ReadText("1_CopyResFinished") == "" then
            Util.Restart()
            while not VeyResourceManager.initialized do
                if VeyResourceManager.state ~= 0 then return end
                coroutine.step()
            end
        end
        -- Then the data files, image packs and role archives; the tour opens on what they brought.
        ContentUpdate.Run(Game.screen, function(ok)
            if ok then Game.tour = Showcase.Build(Game.screen) end
        end)
    end)
end

function Game.Update()
    updates = updates + 1
    if updates == 1 then Util.Log("Game.Update first frame") end
    Showcase.Update()
end

function Game.OnApplicationFocus(focus)
    Util.Log("Game.OnApplicationFocus " .. tostring(focus))
end

function Game.OnApplicationPause(pause)
    Util.Log("Game.OnApplicationPause " .. tostring(pause))
end

function Game.OnApplicationQuit()
    Util.Log("Game.OnApplicationQuit")
    if Game.chat then ChatPanel.Close(Game.chat) end
    if Game.signIn then SignIn.Close(Game.signIn) end
    if Game.shop then Shop.Close(Game.shop) end
    if Game.tour then Showcase.Close_All() end
end
