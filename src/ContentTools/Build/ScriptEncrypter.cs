using System.Text;
using Formats.Scripts;

namespace ContentTools.Build;

/// <summary>
/// Encrypts a Lua script as the client's script loader reads it: the text as UTF-8 without a byte-order
/// mark, sealed with the script cipher under the project's script key and IV (16 bytes each).
/// </summary>
public sealed class ScriptEncrypter
{
    public const int KeyLength = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <exception cref="ArgumentException">the key or the IV is not 16 bytes of UTF-8</exception>
    public ScriptEncrypter(string key, string iv)
    {
        _key = BytesOf(key, "script key");
        _iv = BytesOf(iv, "script IV");
    }

    /// <exception cref="InvalidDataException">the script is not UTF-8 text</exception>
    public byte[] Encrypt(byte[] script)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(script.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? script.AsSpan(3) : script);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException("not UTF-8 text");
        }
        return ScriptCipher.Encrypt(StrictUtf8.GetBytes(text), _key, _iv);
    }

    private static byte[] BytesOf(string text, string what)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length != KeyLength) throw new ArgumentException($"the {what} must be {KeyLength} bytes of UTF-8 text, not {bytes.Length}");
        return bytes;
    }
}
