-- The demo game's entry points. The shell runs this file once the scripts are installed and the Lua
-- state is up, calls Game.Start once, then Game.Update every frame.
-- The flow: the first screen (title, sign-in, shop, chat) until the platform's sign-in gives an
-- account; the world server then lets the player into the room, which takes the screen behind the panels.
Game = {}

require "Logic.ChatPanel"
require "Logic.SignIn"
require "Logic.Shop"
require "Logic.Room"
require "Logic.RoomHud"
require "Logic.ContentUpdate"
require "Logic.Showcase"
require "Logic.Autoplay"

local updates = 0

-- The first screen, from the built-in panel template: a title and a button whose click is logged.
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

-- In the room the title screen's own parts and the sign-in give way to it; the chat and shop stay over it.
local function ShowRoom(shown)
    Game.room.floor:SetActive(shown)
    Game.signIn.node:SetActive(not shown)
    Game.screen:FindChild("Title"):SetActive(not shown)
    Game.screen:FindChild("Button_Start"):SetActive(not shown)
    -- The content update's figure is the title screen's proof of the downloaded archives; the room has its own.
    if ContentUpdate.figureNode then ContentUpdate.figureNode:SetActive(not shown) end
end

function Game.Start()
    Util.Log("Game.Start")
    Game.screen = BuildScreen()
    Game.room = Room.Show(Game.screen)
    Game.room.floor:SetAsFirstSibling()
    Game.hud = RoomHud.Show(Game.room)
    Game.chat = ChatPanel.Build(Game.screen)
    Game.signIn = SignIn.Show(Game.screen)
    ShowRoom(false)
    Game.shop = Shop.Show(Game.screen)
    -- Purchases are granted by the world server once the player is in the room.
    Shop.credit = Network.Buy

    -- The platform's sign-in gave an account: the world server is asked to let it in.
    local platformLogin = Game.LoginCallback
    Game.LoginCallback = function(account, token)
        platformLogin(account, token)
        Network.SignIn(account, token)
    end
    local chatChanged = Network.onChange
    Network.onChange = function()
        if chatChanged then chatChanged() end
        ShowRoom(Network.state == "online")
        if Network.state == "online" and Network.points then Shop.ShowPoints(Network.points) end
    end
    if SimulatedPublisherSdk.autoplay then Game.autoplay = Autoplay.Start() end

    coroutine.start(function()
        -- The first start installs what the application ships before anything more is fetched; the copy ends
        -- with a version check of its own, and the updates wait until it has passed.
        if VeyResourceManager.ReadText("1_CopyResFinished") == "" then
            Util.Restart()
            while not VeyResourceManager.initialized do
                if VeyResourceManager.state ~= 0 then return end
                coroutine.step()
            end
        end
        -- Then the data files, image packs and role archives; the tour opens on what they brought.
        local bar
        bar = ContentUpdate.Run(Game.screen, function(ok)
            if not ok then return end
            bar.node:SetActive(false)
            ShowRoom(Network.state == "online")
            Game.tour = Showcase.Build(Game.screen)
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
    if Game.hud then RoomHud.Close(Game.hud) end
    if Game.autoplay then coroutine.stop(Game.autoplay) end
    if Game.room then Room.Close(Game.room) end
    if Game.tour then Showcase.Close_All() end
end
