namespace Shell.Platform.Purchase.Store;

/// <summary>A store product: its ids and, once bought, the transaction id and receipt text of the purchase.</summary>
public sealed class StoreProduct(string definitionId, string storeSpecificId)
{
    public string definitionId { get; } = definitionId;
    public string storeSpecificId { get; } = storeSpecificId;
    public bool availableToPurchase { get; internal set; } = true;
    public string transactionID { get; internal set; } = "";
    public string receipt { get; internal set; } = "";

    public override string ToString() => $"Product {definitionId} ({storeSpecificId})";
}
