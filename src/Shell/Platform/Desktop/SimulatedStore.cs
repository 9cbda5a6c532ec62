/*
 * Plays the store behind StoreService: Create registers the calls initialize, purchase and
 * confirm, and each outcome goes back as a message to the node the caller named. An approved
 * purchase gets a new transaction id, is entered in pending and is announced with its receipt;
 * confirm then moves the id from pending to confirmed. Both collections are static, so they
 * outlive any one JavaClass and are shared by all of them. Settings are read at each call, so an
 * answer can be changed between calls.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Logging;
using Shell.Platform.Bridge;
using Shell.Platform.Purchase.Store;
using static Shell.Platform.Bridge.JavaClass;

namespace Shell.Platform.Desktop;

/// <summary>
/// The store on the desktop: initialises, sells and confirms as the settings say. An approved purchase
/// comes with a signed receipt of the selected store's form and stays pending until it is confirmed.
/// </summary>
public static class SimulatedStore
{
    public const string PackageName = "com.clientshell.demo";

    /// <summary>Transaction id to product id of purchases approved and not yet confirmed.</summary>
    public static readonly Dictionary<string, string> pending = new(StringComparer.Ordinal);

    /// <summary>Transaction ids confirmed, in order.</summary>
    public static readonly List<string> confirmed = new();

    public static JavaClass Create()
    {
        // The statics are set here as well as in Initialize, so selectedStore and platform can be
        // read before the first initialize call.
        var store = new JavaClass(StoreService.ClassName);
        SelectStore(store);
        return store
            .Method("initialize", args => Initialize(store, Arg<string>(args, 0), Arg<string[]>(args, 1)))
            .Method("purchase", args => Purchase(Arg<string>(args, 0), Arg<string>(args, 1)))
            .Method("confirm", args => Confirm(Arg<string>(args, 0), Arg<string>(args, 1)));
    }

    private static void SelectStore(JavaClass store)
    {
        // Any StoreName other than AppleAppStore counts as Google Play with the Android platform,
        // the same split Purchase makes for the receipt form.
        var apple = DesktopPlatform.settings.StoreName == StoreName.AppleAppStore;
        store.SetStatic("selectedStore", apple ? StoreService.AppleAppStore : StoreService.GooglePlay)
            .SetStatic("platform", apple ? StoreService.IPhonePlayer : StoreService.Android);
    }

    private static void Initialize(JavaClass store, string nodeName, string[] productIds)
    {
        // Picks up a StoreName changed since Create, before the answer that lets the caller go on.
        SelectStore(store);
        var answer = DesktopPlatform.settings.StoreInitAnswer;
        // An empty product list turns only a Ready answer into a failure; a configured failure
        // keeps its own reason. Success lists the ids one to a line, failure sends the enum
        // member's name.
        if (answer == StoreInitAnswer.Ready && productIds.Length == 0) answer = StoreInitAnswer.NoProductsAvailable;
        if (answer == StoreInitAnswer.Ready) DesktopPlatform.Answer(nodeName, nameof(StoreService.OnInitialized), string.Join('\n', productIds));
        else DesktopPlatform.Answer(nodeName, nameof(StoreService.OnInitializeFailed), answer.ToString());
    }

    /// <summary>
    /// Refuse and Cancel end here without a transaction id or a pending entry. Every other
    /// StoreAnswer is approved, NoOrderId included, which only changes what the receipt holds.
    /// </summary>
    private static void Purchase(string nodeName, string productId)
    {
        var settings = DesktopPlatform.settings;
        switch (settings.StoreAnswer)
        {
            case StoreAnswer.Refuse:
                Failed(nodeName, productId, PurchaseFailureReason.PaymentDeclined, StoreSpecificPurchaseErrorCode.PaymentDeclined, "The payment was declined");
                return;
            case StoreAnswer.Cancel:
                Failed(nodeName, productId, PurchaseFailureReason.UserCancelled, StoreSpecificPurchaseErrorCode.UserCanceled, "");
                return;
        }
        // The "N" format gives 32 hex digits without dashes, so GoogleReceipt can take the first
        // 20.
        var transactionId = Guid.NewGuid().ToString("N");
        var withOrder = settings.StoreAnswer != StoreAnswer.NoOrderId;
        var receipt = settings.StoreName == StoreName.AppleAppStore
            ? AppleReceipt(transactionId, productId, withOrder)
            : GoogleReceipt(transactionId, productId, withOrder);
        // Entered before the answer goes out, so a confirm made from within OnPurchased finds the
        // id.
        pending[transactionId] = productId;
        DesktopPlatform.Answer(nodeName, nameof(StoreService.OnPurchased),
            new JsonObject { ["productId"] = productId, ["transactionId"] = transactionId, ["receipt"] = receipt }.ToJsonString());
    }

    private static void Confirm(string productId, string transactionId)
    {
        // Remove succeeds once per id, so a repeated confirm only logs a warning and confirmed
        // holds no id twice. The product id serves the warning alone and is not matched against
        // the pending one.
        if (pending.Remove(transactionId)) confirmed.Add(transactionId);
        else Log.Warning("Store confirm of a purchase that is not pending: " + productId);
    }

    private static string GoogleReceipt(string token, string productId, bool withOrder)
    {
        var purchase = new JsonObject();
        // The order id is derived from the token and is left out entirely, not left empty, when
        // withOrder is false.
        if (withOrder) purchase["orderId"] = "GPA." + token[..20];
        purchase["packageName"] = PackageName;
        purchase["productId"] = productId;
        purchase["purchaseState"] = 0;
        purchase["purchaseToken"] = token;
        // The purchase is turned to text once, and that same string is both signed and embedded.
        // Serialising it again for either use could change the text and make the signature fail.
        var json = purchase.ToJsonString();
        var payload = new JsonObject { ["json"] = json, ["signature"] = ReceiptSigner.Sign(json) }.ToJsonString();
        return new JsonObject { ["Store"] = StoreService.GooglePlay, ["TransactionID"] = token, ["Payload"] = payload }.ToJsonString();
    }

    /// <summary>The payload is the base64 receipt data, ".", and its signature.</summary>
    private static string AppleReceipt(string transactionId, string productId, bool withOrder)
    {
        // The signature covers this base64 text, not the JSON inside it. Base64 has no "." in its
        // alphabet, so the first "." in the payload always ends the data.
        var data = Convert.ToBase64String(Encoding.UTF8.GetBytes(
            new JsonObject { ["transactionId"] = transactionId, ["productId"] = productId }.ToJsonString()));
        return new JsonObject
        {
            ["Store"] = StoreService.AppleAppStore,
            ["TransactionID"] = withOrder ? transactionId : "",
            ["Payload"] = data + "." + ReceiptSigner.Sign(data),
        }.ToJsonString();
    }

    /// <summary>
    /// Reason and code travel as enum member names, so renaming a member changes the message the
    /// receiver has to parse.
    /// </summary>
    private static void Failed(string nodeName, string productId, PurchaseFailureReason reason, StoreSpecificPurchaseErrorCode code, string message) =>
        DesktopPlatform.Answer(nodeName, nameof(StoreService.OnPurchaseFailed), new JsonObject
        {
            ["productId"] = productId, ["reason"] = reason.ToString(), ["code"] = code.ToString(), ["message"] = message,
        }.ToJsonString());
}
