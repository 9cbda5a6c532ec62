namespace Formats.Textures;

/// <summary>Storage facts about each format: bytes per pixel or per 4 × 4 block, and data sizes.</summary>
public static class TextureFormatInfo
{
    public static bool IsDefined(int code) => Enum.IsDefined(typeof(TextureFormat), code);

    public static bool IsBlockCompressed(TextureFormat format) =>
        format is TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB or TextureFormat.ETC2_RGBA1 or TextureFormat.ETC2_RGBA8;

    /// <summary>Bytes of one pixel for plain formats, of one 4 × 4 block for compressed ones.</summary>
    public static int UnitSize(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        TextureFormat.ARGB4444 or TextureFormat.RGB565 or TextureFormat.RGBA4444 or TextureFormat.R16 or TextureFormat.RG16 => 2,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32 => 4,
        TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB or TextureFormat.ETC2_RGBA1 => 8,
        TextureFormat.ETC2_RGBA8 => 16,
        _ => throw new NotSupportedException($"texture format {(int)format} is not supported"),
    };

    /// <summary>Bytes of one mipmap level of the given size.</summary>
    public static int LevelSize(TextureFormat format, int width, int height)
    {
        if (!IsBlockCompressed(format)) return checked(width * height * UnitSize(format));
        return checked(((width + 3) / 4) * ((height + 3) / 4) * UnitSize(format));
    }

    /// <summary>Number of levels in a full chain down to 1 × 1.</summary>
    public static int FullChainLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of the first <paramref name="levels"/> levels, each half the size of the one before.</summary>
    public static long ChainSize(TextureFormat format, int width, int height, int levels)
    {
        long total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += LevelSize(format, width, height);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }
}
