using System.Text;
using NSec.Cryptography;

namespace Formats.Signing;

/// <summary>
/// Ed25519 signatures of content files. A signature lies beside its file (the name + ".sig", 64 raw bytes)
/// so the formats stay as they are, and it covers the file's path below the server's base URL as well as
/// its bytes: a list signed for one place (another list, another resource version) does not pass for another.
/// </summary>
public static class ContentSignature
{
    public const string Extension = ".sig";
    public const int SignatureSize = 64;
    private static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;

    /// <summary>A new key pair whose private key can be written out once.</summary>
    public static Key CreateKey() => Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });

    public static byte[] ExportPrivateKey(Key key) => key.Export(KeyBlobFormat.RawPrivateKey);

    /// <exception cref="FormatException">not a raw 32-byte Ed25519 private key</exception>
    public static Key ImportPrivateKey(byte[] raw) =>
        Key.TryImport(Algorithm, raw, KeyBlobFormat.RawPrivateKey, out var key, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport })
            ? key! : throw new FormatException("not an Ed25519 private key");

    /// <summary>The public key as the client's setting takes it: 32 bytes in base64.</summary>
    public static string PublicKeyText(Key key) => Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));

    /// <exception cref="FormatException">not 32 bytes of base64 that make an Ed25519 public key</exception>
    public static PublicKey ImportPublicKey(string base64)
    {
        byte[] raw;
        try { raw = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException) { throw new FormatException("not base64 text"); }
        return PublicKey.TryImport(Algorithm, raw, KeyBlobFormat.RawPublicKey, out var key)
            ? key! : throw new FormatException("not an Ed25519 public key of 32 bytes");
    }

    /// <param name="name">the file's path below the server's base URL, "/" between folders</param>
    public static byte[] Sign(Key key, string name, ReadOnlySpan<byte> bytes) => Algorithm.Sign(key, Message(name, bytes));

    public static bool Verify(PublicKey key, string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature) =>
        signature.Length == SignatureSize && Algorithm.Verify(key, Message(name, bytes), signature);

    /// <summary>The signed message: the name in UTF-8, one NUL (a name holds none), then the bytes.</summary>
    private static byte[] Message(string name, ReadOnlySpan<byte> bytes)
    {
        var head = Encoding.UTF8.GetBytes(name);
        var message = new byte[head.Length + 1 + bytes.Length];
        head.CopyTo(message, 0);
        bytes.CopyTo(message.AsSpan(head.Length + 1));
        return message;
    }
}
