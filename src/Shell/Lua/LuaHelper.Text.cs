using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Logging;

namespace Shell.Lua;

public static partial class LuaHelper
{
    static LuaHelper() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public static double GetTotalSeconds(TimeSpan timeSpan) => timeSpan.TotalSeconds;

    /// <summary>The encoding of a code page number (950 is Big5).</summary>
    public static Encoding GetEncoding(int codepage) => Encoding.GetEncoding(codepage);

    public static byte[] ToUTF8Bytes(string value) => Encoding.UTF8.GetBytes(value);

    public static byte[] ToDefultBytes(string value) => Encoding.Convert(Encoding.UTF8, Encoding.Default, Encoding.UTF8.GetBytes(value));

    public static string BytesToString(Encoding encoding, byte[] bytes) => encoding.GetString(bytes).Trim();

    public static byte[] StringToBytes(Encoding encoding, string s) => encoding.GetBytes(s);

    public static string StringTrim(string text) => text.Trim();

    /// <summary>The first 8 bytes as a little-endian signed 64-bit integer, in decimal; fewer bytes are the script's error.</summary>
    public static string Int64ToString(byte[] bytes)
    {
        if (bytes.Length < sizeof(long))
            throw new ArgumentException($"Int64ToString needs 8 bytes, not {bytes.Length}", nameof(bytes));
        return BinaryPrimitives.ReadInt64LittleEndian(bytes).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The 8 little-endian bytes of decimal text; text that is not a 64-bit integer is the script's error.</summary>
    public static byte[] StringToInt64(string s)
    {
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"StringToInt64: \"{s}\" is not a decimal 64-bit integer");
        var bytes = new byte[sizeof(long)];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>The MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits, the form of the file lists.</summary>
    public static string MD5(string value) => HexMd5(Encoding.UTF8.GetBytes(value));

    internal static string HexMd5(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>Full paths of the files directly in <paramref name="path"/> whose names match the wildcard pattern.</summary>
    public static string[] GetDirectoryFiles(string path, string searchPattern) =>
        Directory.GetFiles(path, searchPattern, SearchOption.TopDirectoryOnly);

    /// <summary>Whether the disk-space query answers; a failing one is logged.</summary>
    public static bool IsDiskQueryWork()
    {
        try
        {
            AvailableMegabytes();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Free space of the data folder's drive, in whole megabytes.</summary>
    public static int GetAvailableSpace() => AvailableMegabytes();

    private static int AvailableMegabytes() => (int)Math.Min(Application.GetAvailableDiskSpace() / (1024 * 1024), int.MaxValue);
}
