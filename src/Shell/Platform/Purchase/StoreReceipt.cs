using System.Text.Json;
using Engine.Logging;
using Shell.Platform.Purchase.Store;

namespace Shell.Platform.Purchase;

/// <summary>
/// The receipt record of a delivered product, read from the store's receipt text. A receipt of another
/// store, one that does not parse, or one without an order id gives the empty record (type None).
/// </summary>
public static class StoreReceipt
{
    public static sReceiptInfo Read(StoreProduct product)
    {
        try
        {
            using var receipt = JsonDocument.Parse(product.receipt);
            var store = Text(receipt.RootElement, "Store");
            Log.Info("StoreIAP store: " + store);
            var (type, order, signature, message) = store switch
            {
                StoreService.AppleAppStore => (eCashFlowType.IOS, Text(receipt.RootElement, "TransactionID"), Text(receipt.RootElement, "Payload"), ""),
                StoreService.GooglePlay => GooglePlay(Text(receipt.RootElement, "Payload")),
                _ => (eCashFlowType.None, "", "", ""),
            };
            if (type == eCashFlowType.None || order.Length == 0) return new sReceiptInfo();
            return new sReceiptInfo
            {
                CashFlowType = type, OrderId = order, Signature = signature, Message = message, ProductId = product.definitionId,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("StoreIAP unreadable receipt: " + e.Message);
            return new sReceiptInfo();
        }
    }

    /// <summary>The payload holds the purchase data JSON as text ("json") and its "signature".</summary>
    private static (eCashFlowType, string order, string signature, string message) GooglePlay(string payload)
    {
        using var p = JsonDocument.Parse(payload);
        var json = Text(p.RootElement, "json");
        using var j = JsonDocument.Parse(json);
        return (eCashFlowType.Google, Text(j.RootElement, "orderId"), Text(p.RootElement, "signature"), json);
    }

    /// <summary>The text of a member; a missing member is empty text.</summary>
    /// <exception cref="InvalidOperationException">the element is not an object or the member not a string</exception>
    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.GetString() ?? "" : "";
}
