-- A card of what the helper library tells about this build (its version, its build switches and a
-- hash), drawn from the template "HelpersCard" of the bundle "helpers", which the framework's bundle
-- loader fetches through the bundle manifest of the packaged folder.
Helpers = {}

local Switches = { "VN", "Release", "ShowDebug", "FBSDK", "ASYNC_MODE" }

function Helpers.Summary()
    local on = {}
    for _, name in ipairs(Switches) do
        if LuaHelper.CheckDefine(name) then on[#on + 1] = name end
    end
    return "Version " .. LuaHelper.GetVersion() .. "  |  " .. table.concat(on, " ")
        .. "  |  MD5 " .. string.sub(LuaHelper.MD5("xin chào"), 1, 8)
end

local function ShowCard(parent, done)
    LuaHelper.GetResManager():LoadTemplate("helpers", { "HelpersCard" }, function(assets)
        local template = assets[0]
        if template == nil then
            Util.LogError("Helpers: the bundle \"helpers\" has no HelpersCard")
            return
        end
        local card = template:Instantiate(parent)
        card.name = "HelpersCard"
        card:FindChild("Title"):GetComponent(typeof(Text)).text = Helpers.Summary()
        if done then done(card) end
    end)
end

-- Shows the card under parent; done(card), if given, is called once it is there.
function Helpers.Show(parent, done)
    local manager = LuaHelper.GetResManager()
    if manager == nil then
        Util.LogError("Helpers: no ResourceManager is registered")
        return
    end
    if manager.m_AllManifest ~= nil then
        ShowCard(parent, done)
    else
        manager:Initialize("Packaged", function() ShowCard(parent, done) end)
    end
end
