using System.Text;
using Formats.Scripts;

namespace ContentTools.Build;

/// <summary>
/// Encrypts a Lua script as the client's script loader reads it: the script's bytes as they are, whatever
/// their encoding (Lua strings are bytes), less a UTF-8 byte-order mark; sealed with the script cipher under the project's script key
/// and IV (16 bytes each).
/// </summary>
public sealed class ScriptEncrypter
{
    public const int KeyLength = 16;

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <exception cref="ArgumentException">the key or the IV is not 16 bytes of UTF-8</exception>
    public ScriptEncrypter(string key, string iv)
    {
        _key = BytesOf(key, "script key");
        _iv = BytesOf(iv, "script IV");
    }

    public byte[] Encrypt(byte[] script)
    {
        var bytes = script.AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return ScriptCipher.Encrypt(bytes.ToArray(), _key, _iv);
    }

    private static byte[] BytesOf(string text, string what)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length != KeyLength) throw new ArgumentException($"the {what} must be {KeyLength} bytes of UTF-8 text, not {bytes.Length}");
        return bytes;
    }
}
