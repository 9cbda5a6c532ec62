using System.Text;
using Formats.Scripts;

namespace Shell.Platform.Transfer;

/// <summary>The script cipher applied to text: what an encrypted upload sends and the script loader reads back.</summary>
public static class CryptUtils
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The UTF-8 text of <paramref name="data"/>, without a byte-order mark, encrypted with AES-128-CBC.
    /// Bytes that are not UTF-8 text are refused: replacing them would change what is stored.
    /// </summary>
    /// <exception cref="InvalidDataException">the bytes are not UTF-8 text</exception>
    public static byte[] EnCrypt(byte[] data, byte[] encryptKey, byte[] encryptIV)
    {
        string text;
        try { text = StrictUtf8.GetString(data); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("an encrypted upload must be UTF-8 text: " + e.Message); }
        return ScriptCipher.Encrypt(StrictUtf8.GetBytes(text.StartsWith('\uFEFF') ? text[1..] : text), encryptKey, encryptIV);
    }

    /// <summary>The reverse: decrypts, and gives the UTF-8 bytes of the text.</summary>
    public static byte[] DeCrypt(byte[] data, byte[] encryptKey, byte[] encryptIV) =>
        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(ScriptCipher.Decrypt(data, encryptKey, encryptIV)));
}
