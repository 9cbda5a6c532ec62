using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServers.Game;

/// <summary>
/// The server's check of a store receipt as the client's success callback got it: HMAC-SHA256 under the
/// store signing key (Google Play: purchase data in the receipt; App Store: empty receipt, signed data in
/// the signature as "base64data.signature"), naming the same order and product.
/// </summary>
public sealed class ReceiptCheck(string signingKey)
{
    private readonly byte[] key = Encoding.UTF8.GetBytes(signingKey);

    /// <summary>Null when the receipt holds, otherwise why not.</summary>
    public string? Refusal(string orderId, string productId, string signature, string receipt)
    {
        string data, orderField;
        if (receipt.Length > 0)
        {
            if (!Verify(receipt, signature)) return "the receipt's signature does not hold";
            (data, orderField) = (receipt, "orderId");
        }
        else
        {
            var dot = signature.LastIndexOf('.');
            if (dot < 0 || !Verify(signature[..dot], signature[(dot + 1)..])) return "the receipt's signature does not hold";
            try { data = Encoding.UTF8.GetString(Convert.FromBase64String(signature[..dot])); }
            catch (FormatException) { return "the receipt's signature does not hold"; }
            orderField = "transactionId";
        }
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            return Text(root, orderField) == orderId && Text(root, "productId") == productId ? null : "the receipt is for another order or product";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "the receipt is for another order or product";
        }
    }

    private bool Verify(string data, string signature) =>
        CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Convert.ToBase64String(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data)))),
            Encoding.ASCII.GetBytes(signature));

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
