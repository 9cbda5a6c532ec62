using System.Security.Cryptography;
using System.Text;

namespace Shell.Platform.Desktop;

/// <summary>The signature of receipt data: HMAC-SHA256 under the store signing key, in base64.</summary>
public static class ReceiptSigner
{
    public static string Sign(string data) =>
        Convert.ToBase64String(HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes(data)));

    /// <summary>Whether <paramref name="signature"/> signs <paramref name="data"/>, compared in fixed time.</summary>
    public static bool Verify(string data, string signature) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(data)), Encoding.ASCII.GetBytes(signature));

    private static byte[] Key() => Encoding.UTF8.GetBytes(DesktopPlatform.settings.StoreSigningKey);
}
