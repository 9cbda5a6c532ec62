/*
 * Runs purchase scripts in a real Lua state against the simulated store and checks what reaches
 * Lua, the log and the store's lists. The constructor loads the shared Lua functions. A typical
 * test changes `_world.Settings`, calls `Init` to start the store, runs `CashFlowManager.BuyPoint`
 * and then steps frames with `Pass`, because answers arrive only after the delay. `StoreIAP` and
 * `SimulatedStore` hold static state, which the `PlatformWorld` constructor clears, so a test must
 * build its world before touching them. The last test follows the same pattern for `MyCard`.
 */
using Shell.Platform.Bridge;
using Shell.Platform.Desktop;
using Shell.Platform.Purchase;
using Shell.Platform.Purchase.Store;
using Shell.Tests.Resources;

namespace Shell.Tests.Platform;

/// <summary>Store purchases from Lua: the receipt checked by the server before the grant, confirmation at the store once.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class PurchaseLuaTests : IDisposable
{
    /// <summary>
    /// `onBought` stores the argument count with `select("#", ...)`, so a missing fourth argument
    /// can be told from one passed as nil. `grant` asks the server first and calls `FinishBuy` only
    /// on an empty refusal, so a refused receipt leaves the purchase pending at the store.
    /// </summary>
    private const string Shop = """
        bought = {}
        granted = {}
        function onBought(...)
            local orderId, productId, signature, message = ...
            bought[#bought + 1] = { orderId = orderId, productId = productId, signature = signature, message = message, n = select("#", ...) }
        end
        function grant(i)
            local b = bought[i]
            local refusal = ReceiptServer.Credit(b.orderId, b.productId, b.signature, b.message)
            if refusal == "" then granted[#granted + 1] = b.productId CashFlowManager.FinishBuy(b.orderId) end
            return refusal
        end
        """;

    private readonly PlatformWorld _world = new();

    public PurchaseLuaTests() => _world.Run(Shop);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Both parameters are Lua source spliced into the chunk, not values: a string needs its own
    /// quotes, as in `'key'`, while `nil` passes a real nil. Settings that affect the store's start
    /// must be set before this call.
    /// </summary>
    private void Init(string key = "'key'", string products = "{ 'points_100', 'points_500' }")
    {
        _world.Run($"CashFlowManager.Init(onBought, nil, nil, {products}, {key})");
        _world.Pass();
    }

    /// <summary>
    /// Lua numbers come back boxed as double, so the cast must be to double, and counts are
    /// compared with 0.0 or 2.0 rather than integers.
    /// </summary>
    private double Bought() => (double)_world.Eval("#bought")!;

    /// <summary>
    /// The second value is the number of arguments `onBought` receives: four under Google Play and
    /// three under the Apple store, where `message` therefore stays nil in the record.
    /// </summary>
    [Theory]
    [InlineData(StoreName.GooglePlay, 4.0)]
    [InlineData(StoreName.AppleAppStore, 3.0)]
    public void A_bought_item_is_granted_after_the_server_credits_its_receipt_and_finishing_twice_confirms_once(StoreName store, double arguments)
    {
        _world.Settings.StoreName = store;
        Init();
        Assert.Contains("StoreIAP OnInitialized", _world.Log.Texts);
        // Lua counts products from 1, so 2 selects `points_500`, the second entry of the default
        // list.
        _world.Run("CashFlowManager.BuyPoint(2)");
        // No frame has been stepped since the purchase, so nothing may have reached Lua yet.
        Assert.Equal(0.0, Bought());
        _world.Pass();

        Assert.Equal(new object?[] { arguments, "points_500" }, _world.Run("return bought[1].n, bought[1].productId"));
        // The purchase stays pending until `FinishBuy`. The grant below moves it from one pending
        // and none confirmed to none pending and one confirmed.
        Assert.Single(SimulatedStore.pending);
        Assert.Equal("", _world.Eval("grant(1)"));
        Assert.Empty(SimulatedStore.pending);
        Assert.Single(SimulatedStore.confirmed);

        // The second credit is refused, so `grant` skips `FinishBuy`. The next line calls it
        // directly to show that the order is no longer found and nothing is confirmed again.
        Assert.Equal(ReceiptServer.AlreadyCredited, _world.Eval("grant(1)"));
        _world.Run("CashFlowManager.FinishBuy(bought[1].orderId)");
        Assert.Contains("StoreIAP FinishBuy can't get productID ", _world.Log.Texts);
        Assert.Single(SimulatedStore.confirmed);
        Assert.Equal(1.0, _world.Eval("#granted"));
    }

    [Fact]
    public void A_tampered_receipt_is_refused_and_the_purchase_stays_pending()
    {
        Init();
        _world.Run("CashFlowManager.BuyPoint(1)");
        _world.Pass();
        // `gsub` returns the new text and a match count, and the single assignment target keeps
        // only the text. The message now names `points_500` while the signature still belongs to
        // the old text.
        _world.Run("bought[1].message = bought[1].message:gsub('points_100', 'points_500')");
        Assert.Equal(ReceiptServer.BadSignature, _world.Eval("grant(1)"));
        // Here the product matches the altered message, so only the signature can give the receipt
        // away.
        _world.Run("bought[1].productId = 'points_500' bought[1].signature = 'x'");
        Assert.Equal(ReceiptServer.BadSignature, _world.Eval("grant(1)"));
        Assert.Single(SimulatedStore.pending);
        Assert.Equal(0.0, _world.Eval("#granted"));
    }

    /// <summary>
    /// The log shows the index after 1 is subtracted: Lua's 0 becomes -1 and 3 becomes 2, while two
    /// products allow only 0 and 1. The test still steps past the delay so that a late answer would
    /// be seen.
    /// </summary>
    [Theory]
    [InlineData(0, "StoreIAP No Index : -1")]
    [InlineData(3, "StoreIAP No Index : 2")]
    public void An_index_outside_the_products_starts_nothing(int index, string line)
    {
        Init();
        _world.Run($"CashFlowManager.BuyPoint({index})");
        _world.Pass();
        Assert.Contains(line, _world.Log.Texts);
        Assert.Empty(SimulatedStore.pending);
        Assert.Equal(0.0, Bought());
    }

    /// <summary>
    /// Without an order id there is no key to store the product under or to finish it by, so
    /// `m_Products` stays empty while the store keeps the purchase pending.
    /// </summary>
    [Fact]
    public void A_receipt_without_an_order_id_reaches_no_Lua_function_and_stays_pending()
    {
        _world.Settings.StoreAnswer = StoreAnswer.NoOrderId;
        Init();
        _world.Run("CashFlowManager.BuyPoint(1)");
        _world.Pass();
        Assert.Equal(0.0, Bought());
        Assert.Single(SimulatedStore.pending);
        Assert.Empty(StoreIAP.Instance.m_Products);
    }

    /// <summary>
    /// The log lines are compared whole, so spelling matters: the failure reason is `UserCancelled`
    /// with two l's, and the store's own code is `UserCanceled` with one.
    /// </summary>
    [Theory]
    [InlineData(StoreAnswer.Refuse, "PaymentDeclined", "StoreIAP Purchase failure description message: The payment was declined")]
    [InlineData(StoreAnswer.Cancel, "UserCancelled", "StoreIAP Store specific error code: UserCanceled")]
    public void A_refused_or_cancelled_purchase_is_logged_and_grants_nothing(StoreAnswer answer, string reason, string line)
    {
        _world.Settings.StoreAnswer = answer;
        Init();
        _world.Run("CashFlowManager.BuyPoint(1)");
        _world.Pass();
        Assert.Contains($"StoreIAP OnPurchaseFailed: FAIL. Product: 'points_100', PurchaseFailureReason: {reason}", _world.Log.Texts);
        Assert.Contains(line, _world.Log.Texts);
        Assert.Equal(0.0, Bought());
        Assert.Empty(SimulatedStore.pending);
    }

    [Fact]
    public void The_same_order_delivered_twice_enters_the_map_once_and_calls_Lua_twice()
    {
        Init();
        _world.Run("CashFlowManager.BuyPoint(1)");
        _world.Pass();
        // After the first purchase the store's product holds its transaction id and receipt.
        // Sending both again imitates a store that repeats a delivery.
        var product = StoreIAP.storeController!.WithID("points_100")!;
        var delivery = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
            { ["productId"] = "points_100", ["transactionId"] = product.transactionID, ["receipt"] = product.receipt });
        // The message is handled inside this call, so the counts below are read without stepping a
        // frame.
        JavaMessages.Deliver(StoreService.NodeName, nameof(StoreService.OnPurchased), delivery);

        // Lua hears of both deliveries, so the callback has to expect repeats. A double grant is
        // prevented by the server's refusal of a credited order, not by the map.
        Assert.Equal(2.0, Bought());
        Assert.Single(StoreIAP.Instance.m_Products);
        Assert.Equal(true, _world.Eval("bought[1].orderId == bought[2].orderId"));
    }

    /// <summary>
    /// A nil key and an empty key stop at the same check. With no controller created, buying and
    /// finishing each log their own refusal instead of raising a Lua error, which would fail `Run`.
    /// </summary>
    [Theory]
    [InlineData("nil", "{ 'points_100' }", "StoreIAP need valid public key.")]
    [InlineData("''", "{ 'points_100' }", "StoreIAP need valid public key.")]
    [InlineData("'key'", "nil", "StoreIAP need product")]
    public void Init_without_a_key_or_products_stops_and_buying_then_is_refused(string key, string products, string line)
    {
        Init(key, products);
        _world.Run("CashFlowManager.BuyPoint(1) CashFlowManager.FinishBuy('x')");
        Assert.Contains(line, _world.Log.Texts);
        Assert.Contains("StoreIAP Is Not Init", _world.Log.Texts);
        Assert.Contains("StoreIAP FinishBuy storeController is null", _world.Log.Texts);
    }

    /// <summary>
    /// A failed start writes two lines, the raw reason and a readable one, and leaves the
    /// controller null, the state in which later purchases are refused.
    /// </summary>
    [Theory]
    [InlineData(StoreInitAnswer.PurchasingUnavailable, "StoreIAP Billing disabled!")]
    [InlineData(StoreInitAnswer.NoProductsAvailable, "StoreIAP No products available for purchase!")]
    [InlineData(StoreInitAnswer.AppNotKnown, "StoreIAP Is your App correctly uploaded on the relevant publisher console?")]
    public void A_failed_store_start_names_its_reason(StoreInitAnswer answer, string line)
    {
        _world.Settings.StoreInitAnswer = answer;
        Init();
        Assert.Contains("StoreIAP OnInitializeFailed InitializationFailureReason :" + answer, _world.Log.Texts);
        Assert.Contains(line, _world.Log.Texts);
        Assert.Null(StoreIAP.storeController);
    }

    [Fact]
    public void Only_the_unwired_Google_back_end_reports_a_failed_purchase_to_Lua_with_its_text_and_code()
    {
        // The second argument of `CashFlowManager.Init` is the failure function. It joins text and
        // code with a colon, so `declined` and 7 are recorded as `declined:7`.
        _world.Run("failed = {} CashFlowManager.Init(onBought, function(e, r) failed[#failed + 1] = e .. ':' .. r end, nil, { 'points_100' }, 'key')");
        // This back end is created by hand and takes its arguments as object arrays: the product
        // list and key for `Init`, a one-based index for `BuyPoint`. Index 0 is logged as -1, here
        // without the `StoreIAP` prefix.
        var google = new GoogleIAP();
        google.Init([new[] { "points_100" }, "key"]);
        google.BuyPoint([0]);
        google.purchaseFailedEvent("declined", 7);
        JavaMessages.Deliver(StoreService.NodeName, nameof(StoreService.OnPurchased), "{\"productId\":\"unknown\"}");

        Assert.Equal("declined:7", _world.Eval("table.concat(failed, '|')"));
        Assert.Contains("No Index : -1", _world.Log.Texts);
        Assert.Contains("StorePurchasing answer for an unknown product: unknown", _world.Log.Texts);
        Assert.DoesNotContain(_world.Log.Texts, t => t.StartsWith("JavaMessages StorePurchasing"));
    }

    /// <summary>
    /// The failure case has return code 1 but pay result 2, so the code alone does not count as
    /// paid. The failure function gets the answer as JSON text, compared character for character,
    /// key order included.
    /// </summary>
    [Theory]
    [InlineData(MyCardAnswer.Success, "paid")]
    [InlineData(MyCardAnswer.Failure, "failed {\"returnCode\":\"1\",\"returnMsg\":\"Not paid\",\"payResult\":\"2\",\"facTradeSeq\":\"auth-1\",\"paymentType\":\"SANDBOX\"}")]
    [InlineData(MyCardAnswer.Cancel, "failed {\"returnCode\":\"-1\",\"returnMsg\":\"Cancelled\",\"payResult\":\"2\",\"facTradeSeq\":\"auth-1\",\"paymentType\":\"SANDBOX\"}")]
    public void A_MyCard_payment_counts_as_paid_only_with_return_code_1_and_pay_result_3(MyCardAnswer answer, string expected)
    {
        _world.Settings.MyCardAnswer = answer;
        _world.Run("""
            outcome = {}
            MyCard.Init(function() outcome[#outcome + 1] = "paid" end, function(r) outcome[#outcome + 1] = "failed " .. r end)
            """);
        // A frame passes after `Init` to show that setting the callbacks reports nothing by
        // itself.
        _world.Driver.Step();
        Assert.Equal(0.0, _world.Eval("#outcome"));
        _world.Run("MyCard.StartPay('auth-1', 'ignored', true)");
        _world.Pass();
        Assert.Equal(expected, _world.Eval("table.concat(outcome, '|')"));
    }
}
