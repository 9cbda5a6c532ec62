using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Shell.Platform.Desktop;

/// <summary>
/// The game server's receipt check, on the desktop: a purchase is credited only when its receipt's
/// signature holds and names the same order and product, and each order is credited once.
/// </summary>
public static class ReceiptServer
{
    public const string BadSignature = "the receipt's signature does not hold";
    public const string Mismatch = "the receipt is for another order or product";
    public const string AlreadyCredited = "the order was credited before";

    private static readonly HashSet<string> Credited = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks a receipt as the success callback gets it (Google Play: purchase data in <paramref name="message"/>;
    /// App Store: empty message, signed data in <paramref name="signature"/>) and credits it.
    /// </summary>
    /// <returns>empty text when credited, otherwise why not</returns>
    public static string Credit(string orderId, string productId, string signature, string? message)
    {
        var refusal = Check(orderId, productId, signature, message ?? "");
        if (refusal.Length == 0 && !Credited.Add(orderId)) refusal = AlreadyCredited;
        Log.Info(refusal.Length == 0 ? "ReceiptServer credited " + orderId : "ReceiptServer refused " + orderId + ": " + refusal);
        return refusal;
    }

    private static string Check(string orderId, string productId, string signature, string message)
    {
        string data, order;
        if (message.Length > 0)
        {
            if (!ReceiptSigner.Verify(message, signature)) return BadSignature;
            data = message;
            order = "orderId";
        }
        else
        {
            var dot = signature.LastIndexOf('.');
            if (dot < 0 || !ReceiptSigner.Verify(signature[..dot], signature[(dot + 1)..])) return BadSignature;
            try { data = Encoding.UTF8.GetString(Convert.FromBase64String(signature[..dot])); }
            catch (FormatException) { return BadSignature; }
            order = "transactionId";
        }
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            return Field(root, order) == orderId && Field(root, "productId") == productId ? "" : Mismatch;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return Mismatch;
        }
    }

    private static string? Field(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.GetString() : null;
}
