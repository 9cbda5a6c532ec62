/*
 * Runs store purchases in two stages, delivery and confirmation, between the scripts and
 * StoreService. Init registers this object as listener, and OnInitialized later supplies the
 * controller that BuyPoint and FinishBuy both need. BuyPoint starts a purchase; its delivery
 * reaches ProcessPurchase, which records the order in m_Products and calls the Lua success
 * callback. FinishBuy looks the order up there, confirms it at the store and drops the record. The
 * controller and the history are static, while the product list and open orders belong to the
 * instance.
 */
using System.Globalization;
using Engine.Logging;
using Shell.Platform.Bridge;
using Shell.Platform.Purchase.Store;

namespace Shell.Platform.Purchase;

/// <summary>
/// The store back end: sells consumable products through the platform store. A delivered purchase goes
/// to the scripts with its receipt and stays pending at the store until the scripts, once their server
/// has credited it, call <see cref="FinishBuy"/> with its order id.
/// </summary>
public sealed class StoreIAP : ICashFlowFunction, IStoreListener
{
    private static StoreIAP? instance;
    /// <summary>
    /// Null until OnInitialized arrives and again after a failed initialisation; BuyPoint and
    /// FinishBuy take null to mean the store is not ready.
    /// </summary>
    public static StoreService? storeController;
    public static TransactionHistory? storeExtensionProvider;

    public string[]? productName;
    public bool m_IsGooglePlayStoreSelected;
    public TransactionHistory? m_TransactionHistoryExtensions;

    /// <summary>Order id to product id of purchases delivered and not yet finished, in memory only.</summary>
    public readonly Dictionary<string, string> m_Products = new(StringComparer.Ordinal);

    public static StoreIAP Instance => instance ??= new StoreIAP();

    public void Init(object?[] parameter)
    {
        // Element 0 must already be a string array and element 1 the key text. A missing element
        // or another type becomes null and ends Init before the store is touched.
        productName = parameter.ElementAtOrDefault(0) as string[];
        var publicKey = parameter.ElementAtOrDefault(1) as string;
        if (string.IsNullOrEmpty(publicKey)) { Log.Info("StoreIAP need valid public key."); return; }
        if (productName is null) { Log.Info("StoreIAP need product"); return; }
        try
        {
            // Returning from this call does not mean the store is ready; that is known only when
            // OnInitialized or OnInitializeFailed is called.
            StoreService.Initialize(this, productName);
            // Both tests must hold. ProcessPurchase relies on this flag to accept deliveries on
            // Android, so any other store there leaves its purchases pending without a callback.
            m_IsGooglePlayStoreSelected = StoreService.platform == StoreService.Android && StoreService.selectedStore == StoreService.GooglePlay;
        }
        catch (JavaException e)
        {
            Log.Error("StoreIAP store is missing: " + e.Message);
            return;
        }
        Log.Info("StoreIAP Init");
    }

    public void OnInitialized(StoreService controller, TransactionHistory extensions)
    {
        storeController = controller;
        storeExtensionProvider = extensions;
        m_TransactionHistoryExtensions = extensions;
        Log.Info("StoreIAP OnInitialized");
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        // Dropping the controller makes later BuyPoint and FinishBuy calls log and return instead
        // of using a store that failed to start.
        storeController = null;
        storeExtensionProvider = null;
        Log.Info("StoreIAP OnInitializeFailed InitializationFailureReason :" + reason);
        switch (reason)
        {
            case InitializationFailureReason.PurchasingUnavailable: Log.Info("StoreIAP Billing disabled!"); break;
            case InitializationFailureReason.NoProductsAvailable: Log.Info("StoreIAP No products available for purchase!"); break;
            case InitializationFailureReason.AppNotKnown: Log.Error("StoreIAP Is your App correctly uploaded on the relevant publisher console?"); break;
        }
    }

    /// <summary>
    /// StoreService reports failures through the overload without a message, so the handling lives
    /// there.
    /// </summary>
    public void OnInitializeFailed(InitializationFailureReason reason, string message) { }

    public void BuyPoint(object?[] parameter)
    {
        if (storeController is null) { Log.Info("StoreIAP Is Not Init"); return; }
        // Scripts count products from 1 and the array from 0: 2.0 becomes index 1, the second
        // product. A missing or non-numeric argument gives 0, then -1, which the range check
        // refuses.
        var i = Index(parameter.ElementAtOrDefault(0)) - 1;
        if (productName is null || i < 0 || i >= productName.Length)
        {
            Log.Info("StoreIAP No Index : " + i.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var product = storeController.WithID(productName[i]);
        if (product is { availableToPurchase: true })
        {
            Log.Info("StoreIAP  BuyPoint: " + product + string.Format(CultureInfo.InvariantCulture, " Purchasing product : '{0}'", product.definitionId));
            try { storeController.InitiatePurchase(product); }
            catch (JavaException e) { Log.Error("StoreIAP purchase did not start: " + e.Message); }
        }
        else Log.Info("StoreIAP BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
    }

    /// <summary>
    /// Every path returns Pending, so StoreService.OnPurchased never confirms by itself and
    /// confirmation is left to FinishBuy. Returning Complete would confirm the purchase before the
    /// scripts have credited it.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        Log.Info("StoreIAP Purchase id: " + product.definitionId);
        Log.Info("StoreIAP Purchase transactionID: " + product.transactionID);
        var platform = StoreService.platform;
        if (!m_IsGooglePlayStoreSelected && platform != StoreService.IPhonePlayer && platform != StoreService.OSXPlayer)
            return PurchaseProcessingResult.Pending;

        var receipt = StoreReceipt.Read(product);
        if (receipt.CashFlowType == eCashFlowType.None) return PurchaseProcessingResult.Pending;
        // Recorded before the callback runs, so a script may call FinishBuy from inside it. If the
        // store delivers the same order again, TryAdd keeps the first entry and the callback still
        // runs again.
        m_Products.TryAdd(receipt.OrderId, receipt.ProductId);
        var success = CashFlowManager.luaBuyPointSucceess;
        // The Lua callback gets three arguments for an Apple receipt and four for a Google one,
        // whose Message is the purchase JSON text that goes with the signature.
        if (receipt.CashFlowType == eCashFlowType.IOS) success?.Call(receipt.OrderId, receipt.ProductId, receipt.Signature);
        else success?.Call(receipt.OrderId, receipt.ProductId, receipt.Signature, receipt.Message);
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>Confirms the purchase at the store once; a second call for the same order only logs.</summary>
    public void FinishBuy(string orderId)
    {
        if (storeController is null) { Log.Info("StoreIAP FinishBuy storeController is null"); return; }
        try
        {
            Log.Info("StoreIAP FinishBuy transactionID : " + orderId);
            // The record is in memory only, so after a restart an order is unknown here until the
            // store delivers it again.
            if (!m_Products.TryGetValue(orderId, out var productId)) { Log.Info("StoreIAP FinishBuy can't get productID "); return; }
            Log.Info("StoreIAP FinishBuy productID : " + productId);
            var product = storeController.WithID(productId);
            if (product is null) { Log.Info("StoreIAP FinishBuy product is null"); return; }
            storeController.ConfirmPendingPurchase(product);
            // Removed only after the confirm call returns; if that throws, the order stays
            // recorded and FinishBuy can be called for it again.
            m_Products.Remove(orderId);
            Log.Info("StoreIAP FinishBuy ConfirmPendingPurchase : " + productId);
        }
        catch (Exception e)
        {
            Log.Error("StoreIAP consumeProduct Error");
            Log.Error(e.Message);
        }
    }

    public void QueryReceipt() { }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "StoreIAP OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.storeSpecificId, reason));
        Log.Info(reason.ToString());
        // StoreService fills the history before it calls this method, so the code and message
        // belong to this failure. The failure is logged and no Lua callback runs.
        Log.Info("StoreIAP Store specific error code: " + m_TransactionHistoryExtensions?.lastStoreSpecificPurchaseErrorCode);
        if (m_TransactionHistoryExtensions?.lastPurchaseFailureDescription is { } description)
            Log.Info("StoreIAP Purchase failure description message: " + description);
    }

    /// <summary>A script's product index (a Lua number) as an int; anything else is 0.</summary>
    internal static int Index(object? value) => value switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d when !double.IsNaN(d) => (int)Math.Clamp(Math.Floor(d), int.MinValue, int.MaxValue),
        _ => 0,
    };
}
