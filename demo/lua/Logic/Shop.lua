-- The shop: two point packs sold through the store. A purchase is granted only when the server has
-- credited its receipt; then it is finished at the store. The store reports no failure to the scripts,
-- so a purchase that has not come back after a while is shown as refused.
require "Logic.PlatformUi"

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

local function Show(text, good)
    PlatformUi.Say(panel.status, text, good)
    Util.Log("Shop: " .. text)
end

-- The store delivered a purchase: the server checks the receipt, and only a credited one is granted.
function Shop.OnBought(orderId, productId, signature, message)
    panel.waiting = nil
    local refusal = ReceiptServer.Credit(orderId, productId, signature, message)
    local item = Item(productId)
    if refusal ~= "" or item == nil then
        Show("Refused: " .. (item and refusal or "unknown product " .. productId), false)
        return
    end
    Shop.points = Shop.points + item.points
    panel.total.text = "Points: " .. Shop.points
    Show("Granted " .. item.points .. " points", true)
    CashFlowManager.FinishBuy(orderId)
end

local function Buy(index)
    local item = Shop.items[index]
    local attempt = {}
    panel.waiting = attempt
    Show("Buying " .. item.points .. " points...")
    CashFlowManager.BuyPoint(index)
    coroutine.start(function()
        coroutine.waitrealtime(Shop.StoreWaitSeconds)
        if panel.waiting == attempt then
            panel.waiting = nil
            Show("Refused: the store did not complete the purchase", false)
        end
    end)
end

function Shop.Show(parent)
    Shop.points = Shop.points or 0
    local node, status = PlatformUi.Panel("ShopPanel", parent, { 0, 1 }, { 440, -700 }, #Shop.items + 1, "Shop")
    panel = { node = node, status = status, buttons = {} }
    local totalRow = PlatformUi.Rect("Total", node, { 0, 1 }, { 1, 1 }, { 12, -56 - #Shop.items * 48 - 44 }, { -12, -56 - #Shop.items * 48 })
    panel.total = PlatformUi.Label("Text", totalRow, "Points: " .. Shop.points, 20, PlatformUi.Colors.text)
    for i, item in ipairs(Shop.items) do
        panel.buttons[i] = PlatformUi.Button("Button_Buy_" .. item.id, node, i - 1, "Buy " .. item.points .. " points", function() Buy(i) end)
    end
    local ids = {}
    for i, item in ipairs(Shop.items) do ids[i] = item.id end
    CashFlowManager.Init(Shop.OnBought, nil, nil, ids, Shop.PublicKey)
    PlatformUi.Say(status, "Choose a pack")
    return panel
end

function Shop.Close(p)
    PlatformUi.Release(p.buttons)
end
