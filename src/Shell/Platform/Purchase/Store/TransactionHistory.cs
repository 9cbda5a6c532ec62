namespace Shell.Platform.Purchase.Store;

/// <summary>The store's transaction-history extension: details of the last failed purchase.</summary>
public sealed class TransactionHistory
{
    public StoreSpecificPurchaseErrorCode lastStoreSpecificPurchaseErrorCode { get; internal set; }

    /// <summary>The store's message for the last failure, or nothing.</summary>
    public string? lastPurchaseFailureDescription { get; internal set; }
}
