/*
 * StoreService calls these methods as store messages arrive, and the value ProcessPurchase returns
 * decides whether it confirms the purchase at once.
 */
namespace Shell.Platform.Purchase.Store;

/// <summary>What the store purchasing service tells its user.</summary>
public interface IStoreListener
{
    void OnInitialized(StoreService controller, TransactionHistory extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    void OnInitializeFailed(InitializationFailureReason reason, string message);
    PurchaseProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}
