namespace Formats.Images;

/// <summary>The 14-byte file header of a bitmap file.</summary>
public struct BmpFileHeader
{
    public const int Size = 14, Magic = 19778;
    public ushort magic;
    public uint fileSize;
    public uint reserved;
    public uint dataOffset;
}

/// <summary>The 40-byte info header of a bitmap file.</summary>
public struct BmpInfoHeader
{
    public const int Size = 40;
    public uint size;
    public int width;
    public int height;
    public ushort planes;
    public ushort bitsPerPixel;
    public uint compression;
    public uint imageSize;
    public int xResolution;
    public int yResolution;
    public uint paletteColors;
    public uint importantColors;
}

/// <summary>A palette entry, alpha 255.</summary>
public readonly record struct BmpColor(byte r, byte g, byte b, byte a);

/// <summary>
/// A parsed bitmap file that keeps its pixel rows exactly as stored (bottom-up, each padded to 4 bytes),
/// so that one band of it can be decoded without the rest.
/// </summary>
public sealed class SimpleBmpData
{
    public string name = "";
    public BmpFileHeader header;
    public BmpInfoHeader info;
    public int width;
    public int height;
    public uint rMask = 0x00FF0000, gMask = 0x0000FF00, bMask = 0x000000FF, aMask;
    public ushort bitsPerPixel;
    public List<BmpColor> palette = new();
    public byte[] picData = [];

    /// <summary>Bytes of one stored row, padding included.</summary>
    public int rowLength => RowLength(width, bitsPerPixel);

    public static int RowLength(int width, int bitsPerPixel) => (int)(((long)width * bitsPerPixel + 31) / 32 * 4);
}
