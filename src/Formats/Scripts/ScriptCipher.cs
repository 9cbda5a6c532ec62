using System.Security.Cryptography;

namespace Formats.Scripts;

/// <summary>AES-128-CBC with PKCS#7 padding under the script key: how script files are stored.</summary>
public static class ScriptCipher
{
    /// <exception cref="CryptographicException">not a ciphertext under this key (bad length or padding)</exception>
    public static byte[] Decrypt(byte[] data, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(data, iv, PaddingMode.PKCS7);
    }

    public static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }
}
