-- The shop: two point packs sold through the store. A purchase is granted only when its receipt has
-- been credited (Shop.credit); then it is finished at the store. The store reports no failure to the scripts,
-- so a purchase that has not come back after a while is shown as refused.
require "Logic.PlatformUi"
require "Logic.Texts"

Shop = {}

Shop.items = {
    { id = "points_100", points = 100 },
    { id = "points_500", points = 500 },
}
Shop.PublicKey = "desktop-demo-public-key"
Shop.StoreWaitSeconds = 5

local panel

local function Item(productId)
    for _, item in ipairs(Shop.items) do if item.id == productId then return item end end
end

-- The status line from the text table (so it follows a language switch); the log keeps the English words.
local function Show(good, key, ...)
    Texts.Label(panel.status, key, ...)
    PlatformUi.Say(panel.status, panel.status.text, good)
    Util.Log("Shop: " .. string.format(Texts.en[key], ...))
end

-- Credits a receipt: done(refusal or nil, points in total) follows. On its own the shop asks the
-- desktop's receipt check; in the room the world server grants it (Room sets Shop.credit).
function Shop.credit(orderId, productId, signature, message, done)
    local refusal = ReceiptServer.Credit(orderId, productId, signature, message)
    local item = Item(productId)
    if refusal == "" and item == nil then refusal = "unknown product " .. productId end
    done(refusal ~= "" and refusal or nil, refusal == "" and Shop.points + item.points or Shop.points)
end

-- The store delivered a purchase: it is granted only once credited, then finished at the store.
function Shop.OnBought(orderId, productId, signature, message)
    panel.waiting = nil
    local sent = Shop.credit(orderId, productId, signature, message, function(refusal, points)
        if refusal then
            Show(false, "shop_refused", refusal)
            return
        end
        Show(true, "shop_granted", points - Shop.points)
        Shop.ShowPoints(points)
        CashFlowManager.FinishBuy(orderId)
    end)
    if sent == false then Show(false, "shop_not_in_room") end
end

-- The points the player holds, as the server or the receipt check counts them.
function Shop.ShowPoints(points)
    Shop.points = points
    Texts.Label(panel.total, "points", points)
end

local function Buy(index)
    local item = Shop.items[index]
    local attempt = {}
    panel.waiting = attempt
    Show(nil, "shop_buying", item.points)
    CashFlowManager.BuyPoint(index)
    coroutine.start(function()
        coroutine.waitrealtime(Shop.StoreWaitSeconds)
        if panel.waiting == attempt then
            panel.waiting = nil
            Show(false, "shop_store_timeout")
        end
    end)
end

function Shop.Show(parent)
    Shop.points = Shop.points or 0
    local node, status = PlatformUi.Panel("ShopPanel", parent, { 0, 1 }, { 440, -700 }, #Shop.items + 1, "")
    Texts.Label(node:FindChild("Title/Text"):GetComponent(typeof(Text)), "shop")
    panel = { node = node, status = status, buttons = {} }
    local totalRow = PlatformUi.Rect("Total", node, { 0, 1 }, { 1, 1 }, { 12, -56 - #Shop.items * 48 - 44 }, { -12, -56 - #Shop.items * 48 })
    panel.total = Texts.Label(PlatformUi.Label("Text", totalRow, "", 20, PlatformUi.Colors.text), "points", Shop.points)
    for i, item in ipairs(Shop.items) do
        panel.buttons[i] = PlatformUi.Button("Button_Buy_" .. item.id, node, i - 1, "", function() Buy(i) end)
        Texts.Label(panel.buttons[i].node:FindChild("Text"):GetComponent(typeof(Text)), "buy", item.points)
    end
    local ids = {}
    for i, item in ipairs(Shop.items) do ids[i] = item.id end
    CashFlowManager.Init(Shop.OnBought, nil, nil, ids, Shop.PublicKey)
    Texts.Label(status, "shop_choose")
    return panel
end

function Shop.Close(p)
    PlatformUi.Release(p.buttons)
end
