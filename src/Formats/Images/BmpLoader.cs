/*
 * Turns the bytes of a bitmap file into a SimpleBmpData whose pixel rows stay as stored, for
 * BmpBands to decode or export later. Load works from front to back: file header, info header,
 * masks, palette, rows. Each step relies on fields set by earlier ones: ReadPalette needs the info
 * header and bit depth, and the row length is computed from width and bit depth. The loader keeps
 * no state between calls, and a failed check throws before a result is returned.
 */
using System.Buffers.Binary;

namespace Formats.Images;

/// <summary>
/// Reads bitmap files into <see cref="SimpleBmpData"/>: a 40-byte info header (or the 108- and 124-byte ones
/// that extend it), plain (0) or bit-field (3, 6) compression, 1, 2, 4, 8, 16, 24 or 32 bits per pixel. Every size in the headers is checked against the bytes present and
/// <see cref="MaxSide"/> before anything is allocated; bad input raises <see cref="ImageFormatException"/>.
/// </summary>
public sealed class BmpLoader
{
    /// <summary>The largest width or height a bitmap may have.</summary>
    public const int MaxSide = ImageRecord.MaxSide;

    public SimpleBmpData Load(ReadOnlySpan<byte> file)
    {
        // 18 bytes cover the file header and the info header's own size field, which is read
        // before the rest of that header is known to be present.
        if (file.Length < BmpFileHeader.Size + 4) throw new ImageFormatException("Not a BMP file");
        var data = new SimpleBmpData
        {
            header = new BmpFileHeader
            {
                magic = BinaryPrimitives.ReadUInt16LittleEndian(file),
                fileSize = BinaryPrimitives.ReadUInt32LittleEndian(file[2..]),
                reserved = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]),
                dataOffset = BinaryPrimitives.ReadUInt32LittleEndian(file[10..]),
            },
        };
        if (data.header.magic != BmpFileHeader.Magic) throw new ImageFormatException("Not a BMP file");
        // The 108- and 124-byte headers start with the 40-byte one and hold the four masks right after it.
        var infoSize = BinaryPrimitives.ReadUInt32LittleEndian(file[14..]);
        if (infoSize is not (BmpInfoHeader.Size or 108 or 124)) throw new ImageFormatException("Unsupported header format");
        var masksAt = BmpFileHeader.Size + BmpInfoHeader.Size;
        if (file.Length < masksAt) throw End(file.Length, masksAt);
        var h = file[14..];
        data.info = new BmpInfoHeader
        {
            size = BinaryPrimitives.ReadUInt32LittleEndian(h),
            width = BinaryPrimitives.ReadInt32LittleEndian(h[4..]),
            height = BinaryPrimitives.ReadInt32LittleEndian(h[8..]),
            planes = BinaryPrimitives.ReadUInt16LittleEndian(h[12..]),
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(h[14..]),
            compression = BinaryPrimitives.ReadUInt32LittleEndian(h[16..]),
            imageSize = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]),
            xResolution = BinaryPrimitives.ReadInt32LittleEndian(h[24..]),
            yResolution = BinaryPrimitives.ReadInt32LittleEndian(h[28..]),
            paletteColors = BinaryPrimitives.ReadUInt32LittleEndian(h[32..]),
            importantColors = BinaryPrimitives.ReadUInt32LittleEndian(h[36..]),
        };
        var compression = data.info.compression;
        if (compression is not (0 or 3 or 6)) throw new ImageFormatException("Unsupported format: " + compression);
        var bits = data.info.bitsPerPixel;
        data.bitsPerPixel = bits;
        if (bits is not (1 or 2 or 4 or 8 or 16 or 24 or 32))
            throw new ImageFormatException("Unsupported file format: " + compression + " BPP: " + bits);
        // int.MinValue has no absolute value: it is out of range like any other huge size
        data.width = data.info.width == int.MinValue ? int.MaxValue : Math.Abs(data.info.width);
        // The sign is dropped only here; info.height keeps it, and BmpBands.Export uses it to
        // write a band with the same row direction.
        data.height = data.info.height == int.MinValue ? int.MaxValue : Math.Abs(data.info.height);
        if (data.width is < 1 or > MaxSide || data.height is < 1 or > MaxSide)
            throw new ImageFormatException($"BMP size {data.width} x {data.height} is outside 1 to {MaxSide}");

        // Replaces the 8-bit-per-channel default masks with five bits each for 16-bit pixels; 24
        // and 32 bits keep the defaults unless bit fields follow.
        if (bits < 24) (data.rMask, data.gMask, data.bMask) = (0x7C00u, 0x03E0u, 0x001Fu);
        if (compression is 3 or 6)
        {
            // With a 40-byte header, compression 3 stores three masks (66 bytes needed) and aMask
            // stays 0; otherwise a fourth is read (70 bytes).
            var withAlpha = compression == 6 || infoSize > BmpInfoHeader.Size;
            var needed = masksAt + (withAlpha ? 16 : 12);
            if (file.Length < needed) throw End(file.Length, needed);
            data.rMask = BinaryPrimitives.ReadUInt32LittleEndian(file[masksAt..]);
            data.gMask = BinaryPrimitives.ReadUInt32LittleEndian(file[(masksAt + 4)..]);
            data.bMask = BinaryPrimitives.ReadUInt32LittleEndian(file[(masksAt + 8)..]);
            if (withAlpha) data.aMask = BinaryPrimitives.ReadUInt32LittleEndian(file[(masksAt + 12)..]);
        }

        if (bits <= 8) ReadPalette(file, data);

        // Rows are padded to 4 bytes: 3 pixels of 24 bits are 72 bits, so 12 bytes. At MaxSide and
        // 32 bits the total is 67,108,864, which fits the int cast below.
        var rowsBytes = (long)data.rowLength * data.height;
        var offset = data.header.dataOffset;
        // An offset at or past the end counts as 0 bytes and so fails the next check, which also
        // keeps the cast of offset to int in range.
        var have = offset >= file.Length ? 0 : file.Length - (long)offset;
        if (have < rowsBytes) throw End(have, rowsBytes);
        data.picData = file.Slice((int)offset, (int)rowsBytes).ToArray();
        return data;
    }

    private static void ReadPalette(ReadOnlySpan<byte> file, SimpleBmpData data)
    {
        var most = 1u << data.bitsPerPixel;
        // A count of 0 means a full table, such as 16 colours at 4 bits. A shorter table is
        // accepted; BmpBands decodes indexes beyond it as black.
        var count = data.info.paletteColors == 0 ? most : data.info.paletteColors;
        if (count > most) throw new ImageFormatException($"a palette of {count} colours is too large for {data.bitsPerPixel} bits per pixel");
        // The palette follows the whole info header, so it starts at 54, 122 or 138.
        var at = BmpFileHeader.Size + (int)data.info.size;
        var needed = at + count * 4L;
        if (file.Length < needed) throw End(file.Length, needed);
        data.palette = new List<BmpColor>((int)count);
        for (var i = 0; i < count; i++)
        {
            var e = file.Slice(at + i * 4, 4);
            // Entries are stored blue, green, red; the fourth byte is ignored.
            data.palette.Add(new BmpColor(e[2], e[1], e[0], 255));
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw. Both counts run from the file start, except
    /// in the row check, where they run from the data offset.
    /// </summary>
    private static ImageFormatException End(long have, long expected) =>
        new("Unexpected end of file. (Have " + have + " bytes, expected " + expected + " bytes)");
}
