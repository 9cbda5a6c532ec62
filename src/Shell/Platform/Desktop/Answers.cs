namespace Shell.Platform.Desktop;

/// <summary>What the publisher SDK's login form answers.</summary>
public enum SdkLoginAnswer { Success, Cancel, Error }

/// <summary>The store the purchasing module selects, and so the form of its receipts.</summary>
public enum StoreName { GooglePlay, AppleAppStore }

/// <summary>How the store's initialisation ends.</summary>
public enum StoreInitAnswer { Ready, PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

/// <summary>How the store ends a purchase: approved, declined by the payment, cancelled by the player, or approved with a receipt that lacks its order id.</summary>
public enum StoreAnswer { Approve, Refuse, Cancel, NoOrderId }

/// <summary>How a MyCard payment ends: paid, completed without payment, or cancelled.</summary>
public enum MyCardAnswer { Success, Failure, Cancel }

/// <summary>What a Facebook login brings back.</summary>
public enum FacebookAnswer { Success, Error, Cancelled, Empty, Null }
