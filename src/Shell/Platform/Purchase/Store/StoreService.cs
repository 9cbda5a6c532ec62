using System.Text.Json;
using Engine.Logging;
using Engine.Scene;
using Shell.Platform.Bridge;

namespace Shell.Platform.Purchase.Store;

/// <summary>
/// The platform's store purchasing service: consumable products by id, purchases started and confirmed
/// through the store's Java class, whose answers arrive as messages to this component's node. After a
/// successful initialisation it is the store controller the listener is handed.
/// </summary>
public sealed class StoreService : Component
{
    public const string NodeName = "StorePurchasing";
    public const string ClassName = "com.clientshell.store.Purchasing";
    public const string GooglePlay = "GooglePlay", AppleAppStore = "AppleAppStore";
    public const string Android = "Android", IPhonePlayer = "IPhonePlayer", OSXPlayer = "OSXPlayer";

    private IStoreListener? _listener;
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private readonly TransactionHistory _history = new();

    /// <summary>The store the module selects on this device ("GooglePlay", "AppleAppStore").</summary>
    public static string selectedStore => Class().GetStatic<string>("selectedStore");

    /// <summary>The device platform the store runs on ("Android", "IPhonePlayer", "OSXPlayer").</summary>
    public static string platform => Class().GetStatic<string>("platform");

    public IReadOnlyCollection<StoreProduct> products => _products.Values;

    public StoreProduct? WithID(string id) => _products.GetValueOrDefault(id);

    /// <summary>Starts the store with the product ids as consumables; the answer goes to <paramref name="listener"/>.</summary>
    /// <exception cref="JavaException">the store is missing</exception>
    public static StoreService Initialize(IStoreListener listener, IEnumerable<string> consumableIds)
    {
        var service = Node.Find(NodeName, includeInactive: true)?.GetComponent<StoreService>();
        if (service is null)
        {
            service = new Node(NodeName).AddComponent<StoreService>();
            Node.DontDestroyOnLoad(service.node);
        }
        service._listener = listener;
        service._products.Clear();
        var ids = consumableIds.Distinct().ToArray();
        foreach (var id in ids) service._products[id] = new StoreProduct(id, id);
        Class().CallStatic("initialize", NodeName, ids);
        return service;
    }

    /// <exception cref="JavaException">the store refused the call</exception>
    public void InitiatePurchase(StoreProduct product) => Class().CallStatic("purchase", NodeName, product.storeSpecificId);

    /// <exception cref="JavaException">the store refused the call</exception>
    public void ConfirmPendingPurchase(StoreProduct product) => Class().CallStatic("confirm", product.storeSpecificId, product.transactionID);

    public void OnInitialized(string _) => _listener?.OnInitialized(this, _history);

    public void OnInitializeFailed(string reason)
    {
        if (!Enum.TryParse<InitializationFailureReason>(reason, out var known)) known = InitializationFailureReason.PurchasingUnavailable;
        _listener?.OnInitializeFailed(known);
    }

    /// <summary>A purchase the store delivers: {"productId", "transactionId", "receipt"}.</summary>
    public void OnPurchased(string json)
    {
        if (Answered(json) is not ({ } answer, { } product)) return;
        product.transactionID = answer.Text("transactionId");
        product.receipt = answer.Text("receipt");
        if (_listener?.ProcessPurchase(product) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    /// <summary>A failed purchase: {"productId", "reason", "code", "message"}.</summary>
    public void OnPurchaseFailed(string json)
    {
        if (Answered(json) is not ({ } answer, { } product)) return;
        _history.lastStoreSpecificPurchaseErrorCode = Enum.TryParse<StoreSpecificPurchaseErrorCode>(answer.Text("code"), out var code) ? code : StoreSpecificPurchaseErrorCode.Unknown;
        _history.lastPurchaseFailureDescription = answer.Text("message") is { Length: > 0 } m ? m : null;
        var reason = Enum.TryParse<PurchaseFailureReason>(answer.Text("reason"), out var r) ? r : PurchaseFailureReason.Unknown;
        _listener?.OnPurchaseFailed(product, reason);
    }

    /// <summary>The answer and the product it names; an unreadable answer or an unknown product is logged and gives nothing.</summary>
    private (Answer, StoreProduct)? Answered(string json)
    {
        if (Read(json) is not { } answer) return null;
        if (WithID(answer.Text("productId")) is { } product) return (answer, product);
        Log.Error("StorePurchasing answer for an unknown product: " + answer.Text("productId"));
        return null;
    }

    private static JavaClass Class() => JavaBridge.FindClass(ClassName);

    private sealed record Answer(Dictionary<string, string> fields)
    {
        public string Text(string name) => fields.GetValueOrDefault(name, "");
    }

    private static Answer? Read(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return new Answer(document.RootElement.EnumerateObject()
                .Where(p => p.Value.ValueKind == JsonValueKind.String)
                .ToDictionary(p => p.Name, p => p.Value.GetString()!));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("StorePurchasing unreadable store answer: " + e.Message);
            return null;
        }
    }
}
