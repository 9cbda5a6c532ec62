/*
 * Implements ICashFlowFunction for a billing plugin whose events arrive as the public ...Event
 * methods. Init keeps the product ids and BuyPoint checks an index against them, both reporting
 * problems only to the log. A failed purchase is passed to the Lua callback that
 * CashFlowManager.Init stored.
 */
using System.Globalization;
using Engine.Logging;

namespace Shell.Platform.Purchase;

/// <summary>
/// A second back end on a Google billing plugin's events; <see cref="CashFlowManager"/> does not select
/// it. Only its purchase-failed event reaches Lua.
/// </summary>
public sealed class GoogleIAP : ICashFlowFunction
{
    public string[]? productName;

    public void Init(object?[] parameter)
    {
        // Slot 0 holds the product ids and slot 1 the public key. A short array or a value of
        // another type reads as null, and the ids are kept even when the key is missing.
        productName = parameter.ElementAtOrDefault(0) as string[];
        if (string.IsNullOrEmpty(parameter.ElementAtOrDefault(1) as string)) { Log.Info("Need valid public key."); return; }
        if (productName is null) Log.Info("Need product");
    }

    public void BuyPoint(object?[] parameter)
    {
        // Scripts count from 1 and the array from 0. With three products, an index of 4 becomes 3,
        // is out of range and is logged as 3.
        var i = StoreIAP.Index(parameter.ElementAtOrDefault(0)) - 1;
        if (productName is null || i < 0 || i >= productName.Length) Log.Info("No Index : " + i.ToString(CultureInfo.InvariantCulture));
    }

    public void FinishBuy(string transactionIdentifier) { }
    public void QueryReceipt() { }
    public void AddListener() { }
    public void RemoveListener() { }
    public void purchaseAwaitingVerificationEvent(string purchaseData, string signature) { }

    public void billingSupportedEvent() => Log.Info("billingSupportedEvent");
    public void billingNotSupportedEvent(string error) => Log.Error("billingNotSupportedEvent: " + error);
    public void queryInventoryFailedEvent(string error) => Log.Error("queryInventoryFailedEvent: " + error);
    public void consumePurchaseFailedEvent(string error) => Log.Error("consumePurchaseFailedEvent" + error);
    /// <summary>
    /// Does nothing when no fail callback has been stored.
    /// </summary>
    public void purchaseFailedEvent(string error, int response) => CashFlowManager.luaBuyPointFail?.Call(error, response);
}
