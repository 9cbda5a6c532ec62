-- The sign-in panel: one button per account the publisher SDK's login form offers, and Facebook. The
-- outcome is shown on the panel's status line. SignIn.Show installs Game.LoginCallback and
-- Game.LogoutCallback.
require "Logic.PlatformUi"

SignIn = {}

local function ChooseAccount(panel, account)
    SimulatedPublisherSdk.Choose(account)
    PlatformUi.Say(panel.status, "Signing in as " .. account .. "...")
    panel.sdk:showLoginForm()
end

local function FacebookLogin(panel)
    PlatformUi.Say(panel.status, "Signing in with Facebook...")
    VeyFacebook.Login(function(status)
        if status == "" then
            SignIn.account = "facebook:" .. VeyFacebook.userId
            PlatformUi.Say(panel.status, "Signed in with Facebook as " .. VeyFacebook.userId, true)
        else
            PlatformUi.Say(panel.status, "Facebook sign-in failed: " .. status, false)
        end
    end, { "public_profile" })
end

function SignIn.Show(parent)
    local sdk = VeySDK.getInstance()
    sdk:Init()
    local accounts = SimulatedPublisherSdk.accounts
    local node, status = PlatformUi.Panel("SignInPanel", parent, { 0, 1 }, { 20, -520 }, accounts.Length + 1, "Sign in")
    local panel = { node = node, status = status, sdk = sdk, buttons = {} }
    for i = 0, accounts.Length - 1 do
        local account = accounts[i]
        panel.buttons[#panel.buttons + 1] = PlatformUi.Button("Button_Account_" .. account, node, i, "Sign in as " .. account,
            function() ChooseAccount(panel, account) end)
    end
    panel.buttons[#panel.buttons + 1] = PlatformUi.Button("Button_Facebook", node, accounts.Length, "Sign in with Facebook",
        function() FacebookLogin(panel) end)

    Game.LoginCallback = function(account, token)
        SignIn.account = account
        PlatformUi.Say(panel.status, "Signed in as " .. account, true)
    end
    Game.LogoutCallback = function()
        SignIn.account = nil
        PlatformUi.Say(panel.status, "Signed out")
    end
    PlatformUi.Say(status, "Choose an account")
    SignIn.panel = panel
    return panel
end

-- Signs in as an account of the login form, as its button does.
function SignIn.Choose(account)
    ChooseAccount(SignIn.panel, account)
end

function SignIn.Close(panel)
    PlatformUi.Release(panel.buttons)
    Game.LoginCallback, Game.LogoutCallback = nil, nil
end
