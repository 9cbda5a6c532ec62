namespace Shell.Platform.Purchase.Store;

public enum InitializationFailureReason { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown }

/// <summary>The listener's answer to a delivered purchase: confirm it now, or keep it pending at the store.</summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>The store's own code of the last failed purchase.</summary>
public enum StoreSpecificPurchaseErrorCode { None, UserCanceled, ItemUnavailable, PaymentDeclined, Unknown }
