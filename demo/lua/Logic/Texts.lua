-- The words of the room and its shop, one table of strings per language. Panels take their captions with Texts.Label, which
-- remembers the label and its key, so Texts.Use(language) re-labels every panel at once.
Texts = {
    languages = { "en", "vi" },
    current = "en",
    en = {
        language_name = "English",
        bag = "Bag",
        settings = "Settings",
        inventory = "Inventory",
        inventory_empty = "Nothing yet: buy a pack in the shop",
        inventory_one = "1 item",
        inventory_count = "%d items",
        item = "%d points",
        volume = "Volume %d%%",
        language = "Language",
        close = "Close",
        shop = "Shop",
        buy = "Buy %d points",
        points = "Points: %d",
        shop_choose = "Choose a pack",
        shop_buying = "Buying %d points...",
        shop_granted = "Granted %d points",
        shop_refused = "Refused: %s",
        shop_store_timeout = "Refused: the store did not complete the purchase",
        shop_not_in_room = "Refused: not in the room; the purchase waits at the store",
    },
    vi = {
        language_name = "Tiếng Việt",
        bag = "Túi",
        settings = "Cài đặt",
        inventory = "Túi đồ",
        inventory_empty = "Chưa có gì: hãy mua một gói ở cửa hàng",
        inventory_one = "1 món",
        inventory_count = "%d món",
        item = "%d điểm",
        volume = "Âm lượng %d%%",
        language = "Ngôn ngữ",
        close = "Đóng",
        shop = "Cửa hàng",
        buy = "Mua %d điểm",
        points = "Điểm: %d",
        shop_choose = "Chọn một gói",
        shop_buying = "Đang mua %d điểm...",
        shop_granted = "Đã nhận %d điểm",
        shop_refused = "Bị từ chối: %s",
        shop_store_timeout = "Bị từ chối: cửa hàng không hoàn tất giao dịch",
        shop_not_in_room = "Bị từ chối: chưa vào phòng; giao dịch chờ ở cửa hàng",
    },
}

local labels = {}
local watchers = {}

-- The text of a key in the current language, formatted with the arguments; an unknown key shows itself,
-- so a missing string is seen rather than blank.
function Texts.Get(key, ...)
    local text = Texts[Texts.current][key] or Texts.en[key] or key
    if select("#", ...) > 0 then return string.format(text, ...) end
    return text
end

-- Sets the label's text from the key (formatted with the arguments) and keeps it in step with later
-- switches; a label given again takes its new key and arguments. Returns the label.
function Texts.Label(label, key, ...)
    labels[label] = { key = key, args = { ... } }
    label.text = Texts.Get(key, ...)
    return label
end

-- Calls watcher(language) after every switch, for texts that are not kept labels (recycled rows).
function Texts.Watch(watcher)
    watchers[#watchers + 1] = watcher
end

local function Known(language)
    for _, known in ipairs(Texts.languages) do
        if known == language then return true end
    end
    return false
end

-- Switches the language (one of Texts.languages) and re-labels everything kept; false for an unknown one.
function Texts.Use(language)
    if not Known(language) then return false end
    Texts.current = language
    for label, entry in pairs(labels) do label.text = Texts.Get(entry.key, unpack(entry.args)) end
    for _, watcher in ipairs(watchers) do watcher(language) end
    return true
end
