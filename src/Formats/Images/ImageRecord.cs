using System.Buffers.Binary;

namespace Formats.Images;

/// <summary>
/// One image record of a ".jmg" or ".pmg" pack: a signed 16-bit texture format code, 32-bit width and height,
/// then the texture data in that format. Sizes are checked against the record and <see cref="MaxSide"/>
/// before anything is allocated.
/// </summary>
public sealed record ImageRecord(short format, int width, int height, byte[] data)
{
    public const int HeaderSize = 10;
    /// <summary>The largest width or height a pack image may have.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Reads the record of <paramref name="entry"/> from <paramref name="pack"/>. <paramref name="dataLength"/>
    /// gives the bytes a picture of that format and size needs, or null for a format it does not know.
    /// </summary>
    public static ImageRecord Read(Stream pack, ImagePackEntry entry, Func<short, int, int, long?> dataLength)
    {
        if (entry.size < HeaderSize)
            throw new ImageFormatException($"image \"{entry.name}\": a record of {entry.size} bytes is shorter than its {HeaderSize}-byte header");
        if (entry.position < 0 || entry.position + (long)entry.size > pack.Length)
            throw new ImageFormatException($"image \"{entry.name}\": {entry.size} bytes at {entry.position} lie outside the pack ({pack.Length} bytes)");
        pack.Position = entry.position;
        Span<byte> header = stackalloc byte[HeaderSize];
        pack.ReadExactly(header);
        var format = BinaryPrimitives.ReadInt16LittleEndian(header);
        var width = BinaryPrimitives.ReadInt32LittleEndian(header[2..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(header[6..]);
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
            throw new ImageFormatException($"image \"{entry.name}\" is {width} x {height}, outside 1 to {MaxSide}");
        var expected = dataLength(format, width, height)
            ?? throw new ImageFormatException($"image \"{entry.name}\" has an unknown texture format {format}");
        var present = entry.size - HeaderSize;
        if (expected != present)
            throw new ImageFormatException($"image \"{entry.name}\": format {format} at {width} x {height} needs {expected} bytes, the record holds {present}");
        var data = new byte[present];
        pack.ReadExactly(data);
        return new ImageRecord(format, width, height, data);
    }

    /// <summary>The record's bytes as a pack stores them.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderSize + data.Length];
        BinaryPrimitives.WriteInt16LittleEndian(bytes, format);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), height);
        data.CopyTo(bytes, HeaderSize);
        return bytes;
    }
}
