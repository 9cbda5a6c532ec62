using System.Buffers.Binary;
using System.Numerics;

namespace Formats.Images;

/// <summary>
/// Horizontal bands of a <see cref="SimpleBmpData"/>: a picture of height H cut into <c>page</c> bands of
/// H / page rows, band 0 being the first stored row (the bottom of a bottom-up picture). A band decodes to
/// 24-bit RGB, rows in stored order without padding; it can also be written as a bitmap file of its own.
/// </summary>
public static class BmpBands
{
    /// <summary>Rows of one band.</summary>
    public static int Rows(SimpleBmpData bmp, int page)
    {
        if (page < 1 || page > bmp.height) throw new ArgumentException($"{page} bands do not fit a picture {bmp.height} rows high");
        return bmp.height / page;
    }

    /// <summary>Band <paramref name="start"/> of <paramref name="page"/> as red, green, blue bytes.</summary>
    public static byte[] Decode(SimpleBmpData bmp, int start, int page)
    {
        var rows = Rows(bmp, page);
        if (start < 0 || start >= page) throw new ArgumentException($"band {start} is not one of {page}");
        var width = bmp.width;
        var rowLength = bmp.rowLength;
        var output = new byte[rows * width * 3];
        var first = (long)start * rows * rowLength;
        var channels = new[] { Channel.Of(bmp.rMask), Channel.Of(bmp.gMask), Channel.Of(bmp.bMask) };
        var o = 0;
        var plainBgr = bmp.bitsPerPixel == 24 && (bmp.rMask, bmp.gMask, bmp.bMask) == (0x00FF0000u, 0x0000FF00u, 0x000000FFu);
        for (var y = 0; y < rows; y++)
        {
            if (plainBgr)
            {
                // the common case: bytes blue, green, red, swapped without the mask arithmetic
                var bgr = bmp.picData.AsSpan((int)(first + (long)y * rowLength), width * 3);
                for (var x = 0; x < bgr.Length; x += 3)
                {
                    output[o++] = bgr[x + 2];
                    output[o++] = bgr[x + 1];
                    output[o++] = bgr[x];
                }
                continue;
            }
            var row = bmp.picData.AsSpan((int)(first + (long)y * rowLength), rowLength);
            for (var x = 0; x < width; x++)
            {
                if (bmp.bitsPerPixel <= 8)
                {
                    var index = PaletteIndex(row, x, bmp.bitsPerPixel);
                    var c = index < bmp.palette.Count ? bmp.palette[index] : default;
                    output[o++] = c.r;
                    output[o++] = c.g;
                    output[o++] = c.b;
                    continue;
                }
                var pixel = bmp.bitsPerPixel switch
                {
                    32 => BinaryPrimitives.ReadUInt32LittleEndian(row[(x * 4)..]),
                    24 => (uint)(row[x * 3] | row[x * 3 + 1] << 8 | row[x * 3 + 2] << 16),
                    _ => BinaryPrimitives.ReadUInt16LittleEndian(row[(x * 2)..]),
                };
                foreach (var channel in channels) output[o++] = channel.Extract(pixel);
            }
        }
        return output;
    }

    /// <summary>
    /// Band <paramref name="band"/> of <paramref name="page"/> as a bitmap file: the picture's headers with the
    /// band's height, sizes and offset, its masks and palette, then the band's stored rows.
    /// </summary>
    public static byte[] Export(SimpleBmpData bmp, int band, int page)
    {
        var rows = Rows(bmp, page);
        var bandBytes = bmp.picData.Length / page;
        var masks = bmp.info.compression switch { 3 => 12, 6 => 16, _ => 0 };
        var dataOffset = BmpFileHeader.Size + BmpInfoHeader.Size + masks + bmp.palette.Count * 4;
        var file = new byte[dataOffset + bandBytes];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, BmpFileHeader.Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(s[2..], (uint)file.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[10..], (uint)dataOffset);
        var i = s[BmpFileHeader.Size..];
        BinaryPrimitives.WriteUInt32LittleEndian(i, BmpInfoHeader.Size);
        BinaryPrimitives.WriteInt32LittleEndian(i[4..], bmp.info.width);
        BinaryPrimitives.WriteInt32LittleEndian(i[8..], bmp.info.height < 0 ? -rows : rows);
        BinaryPrimitives.WriteUInt16LittleEndian(i[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(i[14..], bmp.bitsPerPixel);
        BinaryPrimitives.WriteUInt32LittleEndian(i[16..], bmp.info.compression);
        BinaryPrimitives.WriteUInt32LittleEndian(i[20..], (uint)bandBytes);
        BinaryPrimitives.WriteInt32LittleEndian(i[24..], bmp.info.xResolution);
        BinaryPrimitives.WriteInt32LittleEndian(i[28..], bmp.info.yResolution);
        BinaryPrimitives.WriteUInt32LittleEndian(i[32..], (uint)bmp.palette.Count);
        var at = BmpFileHeader.Size + BmpInfoHeader.Size;
        if (masks > 0)
        {
            foreach (var m in new[] { bmp.rMask, bmp.gMask, bmp.bMask, bmp.aMask }.Take(masks / 4))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(s[at..], m);
                at += 4;
            }
        }
        foreach (var c in bmp.palette)
        {
            s[at++] = c.b;
            s[at++] = c.g;
            s[at++] = c.r;
            s[at++] = c.a;
        }
        bmp.picData.AsSpan(band * bandBytes, bandBytes).CopyTo(s[at..]);
        return file;
    }

    private static int PaletteIndex(ReadOnlySpan<byte> row, int x, int bits)
    {
        if (bits == 8) return row[x];
        var perByte = 8 / bits;
        var shift = 8 - bits * (x % perByte + 1);
        return (row[x / perByte] >> shift) & ((1 << bits) - 1);
    }

    /// <summary>One channel of a packed pixel: its mask's lowest bit and width, scaled to 0 … 255 by bit repetition.</summary>
    private readonly record struct Channel(uint mask, int shift, int bits)
    {
        public static Channel Of(uint mask) =>
            mask == 0 ? new Channel(0, 31, 0) : new Channel(mask, BitOperations.TrailingZeroCount(mask), BitOperations.PopCount(mask));

        public byte Extract(uint pixel)
        {
            if (bits == 0) return 0;
            var value = (pixel & mask) >> shift;
            if (bits >= 8) return (byte)(value >> (bits - 8));
            // repeat the bits below themselves, so that 0 stays 0 and the full value becomes 255
            var repeated = value;
            var n = bits;
            for (; n < 8; n += bits) repeated = repeated << bits | value;
            return (byte)(repeated >> (n - 8));
        }
    }
}
