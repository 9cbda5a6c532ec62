/*
 * Turns compressed blocks into pixels that PixelDecoder.ToRgba32 hands on to textures. Decode
 * walks the block grid, has DecodeBlock fill one shared 64-byte scratch block, and copies out the
 * part that lies inside the image. DecodeBlock picks the layout by format, and DecodeColour then
 * picks the block's mode from its bits: two subblocks, T, H or planar. The mode decoders write
 * through Set, which clamps, so they may compute colours outside 0 to 255. Nothing is kept between
 * calls apart from the constant tables.
 */
using Formats.Textures;

namespace Engine.Assets.Textures;

/// <summary>
/// Decodes ETC1, ETC2 (RGB, punch-through alpha) and ETC2 with EAC alpha blocks to RGBA32. Blocks are
/// 4 × 4 pixels in rows of blocks; inside a block pixels are numbered by column (index = x × 4 + y).
/// </summary>
public static class EtcDecoder
{
    /// <summary>
    /// Row is the 3-bit table number of a subblock, column the small or large step. Only magnitudes
    /// are stored; DecodeSubblocks negates them for indices 2 and 3.
    /// </summary>
    private static readonly int[,] Etc1Modifiers =
    {
        { 2, 8 }, { 5, 17 }, { 9, 29 }, { 13, 42 }, { 18, 60 }, { 24, 80 }, { 33, 106 }, { 47, 183 },
    };

    /// <summary>
    /// Offsets between paint colours in T and H blocks, chosen by a 3-bit index.
    /// </summary>
    private static readonly int[] Distances = { 3, 6, 11, 16, 23, 32, 41, 64 };

    /// <summary>
    /// Row is the low nibble of the second alpha byte, column the 3-bit pixel index.
    /// </summary>
    private static readonly int[,] AlphaModifiers =
    {
        { -3, -6, -9, -15, 2, 5, 8, 14 }, { -3, -7, -10, -13, 2, 6, 9, 12 }, { -2, -5, -8, -13, 1, 4, 7, 12 },
        { -2, -4, -6, -13, 1, 3, 5, 12 }, { -3, -6, -8, -12, 2, 5, 7, 11 }, { -3, -7, -9, -11, 2, 6, 8, 10 },
        { -4, -7, -8, -11, 3, 6, 7, 10 }, { -3, -5, -8, -11, 2, 4, 7, 10 }, { -2, -6, -8, -10, 1, 5, 7, 9 },
        { -2, -5, -8, -10, 1, 4, 7, 9 }, { -2, -4, -8, -10, 1, 3, 7, 9 }, { -2, -5, -7, -10, 1, 4, 6, 9 },
        { -3, -4, -7, -10, 2, 3, 6, 9 }, { -1, -2, -3, -10, 0, 1, 2, 9 }, { -4, -6, -8, -9, 3, 5, 7, 8 },
        { -3, -5, -7, -9, 2, 4, 6, 8 },
    };

    /// <summary>Decodes a whole image; <paramref name="rgba"/> receives width × height × 4 bytes.</summary>
    public static void Decode(TextureFormat format, int width, int height, ReadOnlySpan<byte> data, Span<byte> rgba)
    {
        var blockSize = TextureFormatInfo.UnitSize(format);
        // Rounds up so that a partial block at the edge counts: width 5 gives 2 blocks.
        var blocksX = (width + 3) / 4;
        var blocksY = (height + 3) / 4;
        // Reused without clearing, since DecodeBlock writes all 64 bytes each time.
        Span<byte> block = stackalloc byte[64];
        for (var by = 0; by < blocksY; by++)
        {
            for (var bx = 0; bx < blocksX; bx++)
            {
                // Slice throws when the data ends before the last block.
                var src = data.Slice((by * blocksX + bx) * blockSize, blockSize);
                DecodeBlock(format, src, block);
                // The second conditions drop the padding pixels of edge blocks, which would
                // otherwise land in the next row or past the buffer.
                for (var y = 0; y < 4 && by * 4 + y < height; y++)
                {
                    for (var x = 0; x < 4 && bx * 4 + x < width; x++)
                        block.Slice((y * 4 + x) * 4, 4).CopyTo(rgba.Slice(((by * 4 + y) * width + bx * 4 + x) * 4, 4));
                }
            }
        }
    }

    /// <summary>Decodes one block into 16 RGBA pixels in rows (pixel (x, y) at (y × 4 + x) × 4).</summary>
    public static void DecodeBlock(TextureFormat format, ReadOnlySpan<byte> src, Span<byte> block)
    {
        switch (format)
        {
            case TextureFormat.ETC_RGB4:
                DecodeColour(src, block, etc2: false, punchThrough: false);
                break;
            case TextureFormat.ETC2_RGB:
                DecodeColour(src, block, etc2: true, punchThrough: false);
                break;
            case TextureFormat.ETC2_RGBA1:
                DecodeColour(src, block, etc2: true, punchThrough: true);
                break;
            case TextureFormat.ETC2_RGBA8:
                // Alpha comes first in the data but is decoded last: DecodeColour sets every alpha
                // byte to 255 and DecodeAlpha then overwrites only those bytes.
                DecodeColour(src.Slice(8, 8), block, etc2: true, punchThrough: false);
                DecodeAlpha(src[..8], block);
                break;
            default:
                throw new NotSupportedException($"texture format {(int)format} is not an ETC format");
        }
    }

    private static void DecodeColour(ReadOnlySpan<byte> b, Span<byte> block, bool etc2, bool punchThrough)
    {
        // Big-endian word with the high index bits in its upper half and the low bits in its lower
        // half. Planar blocks read it as colour data instead.
        var indices = (uint)(b[4] << 24 | b[5] << 16 | b[6] << 8 | b[7]);
        // With punch-through alpha this bit says "opaque" and every block uses the differential layout.
        var diffBit = (b[3] & 2) != 0;
        var differential = punchThrough || diffBit;
        // Only a punch-through block with the bit clear may hold transparent pixels.
        var transparentAllowed = punchThrough && !diffBit;
        if (differential && etc2)
        {
            // The second colour is the 5-bit base plus a delta of -4 to 3. A sum outside 0 to 31
            // marks another mode, tested in the order red, green, blue. For example b[0] = 0x04
            // gives 0 - 4 = -4, so the block is T.
            var r = (b[0] >> 3) + SignedDelta(b[0]);
            var g = (b[1] >> 3) + SignedDelta(b[1]);
            var bl = (b[2] >> 3) + SignedDelta(b[2]);
            if (r is < 0 or > 31) { DecodeT(b, indices, block, transparentAllowed); return; }
            if (g is < 0 or > 31) { DecodeH(b, indices, block, transparentAllowed); return; }
            if (bl is < 0 or > 31) { DecodePlanar(b, indices, block); return; }
        }
        DecodeSubblocks(b, indices, block, differential, transparentAllowed);
    }

    /// <summary>
    /// Reads the low three bits as two's complement: 3 stays 3, 4 becomes -4, 7 becomes -1.
    /// </summary>
    private static int SignedDelta(byte value) => ((value & 7) ^ 4) - 4;

    private static void DecodeSubblocks(ReadOnlySpan<byte> b, uint indices, Span<byte> block, bool differential, bool transparentAllowed)
    {
        int r1, g1, b1, r2, g2, b2;
        if (differential)
        {
            r1 = b[0] >> 3; g1 = b[1] >> 3; b1 = b[2] >> 3;
            // Deltas apply to the 5-bit values, so this must run before the bases are widened to 8
            // bits.
            r2 = r1 + SignedDelta(b[0]); g2 = g1 + SignedDelta(b[1]); b2 = b1 + SignedDelta(b[2]);
            r1 = Extend5(r1); g1 = Extend5(g1); b1 = Extend5(b1);
            // The mask wraps an overflowing ETC1 sum into five bits; for ETC2 the caller has
            // already sent such blocks to another mode.
            r2 = Extend5(r2 & 31); g2 = Extend5(g2 & 31); b2 = Extend5(b2 & 31);
        }
        else
        {
            r1 = Extend4(b[0] >> 4); r2 = Extend4(b[0] & 15);
            g1 = Extend4(b[1] >> 4); g2 = Extend4(b[1] & 15);
            b1 = Extend4(b[2] >> 4); b2 = Extend4(b[2] & 15);
        }
        var table1 = b[3] >> 5;
        var table2 = (b[3] >> 2) & 7;
        var flip = (b[3] & 1) != 0;
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                // With flip set the halves are top and bottom, otherwise left and right.
                var second = flip ? y >= 2 : x >= 2;
                var table = second ? table2 : table1;
                var i = x * 4 + y;
                // Joins one bit from each half of the word: pixel (1, 2) has i = 6 and uses bits
                // 22 and 6.
                var index = (int)(((indices >> (16 + i)) & 1) << 1 | ((indices >> i) & 1));
                var o = (y * 4 + x) * 4;
                if (transparentAllowed && index == 2)
                {
                    Set(block, o, 0, 0, 0, 0);
                    continue;
                }
                // Where transparency is allowed, index 0 means the plain base colour and index 2
                // was handled above; 1 and 3 keep the large step.
                var modifier = index switch
                {
                    0 => transparentAllowed ? 0 : Etc1Modifiers[table, 0],
                    1 => Etc1Modifiers[table, 1],
                    2 => -Etc1Modifiers[table, 0],
                    _ => -Etc1Modifiers[table, 1],
                };
                if (second) Set(block, o, r2 + modifier, g2 + modifier, b2 + modifier, 255);
                else Set(block, o, r1 + modifier, g1 + modifier, b1 + modifier, 255);
            }
        }
    }

    private static void DecodeT(ReadOnlySpan<byte> b, uint indices, Span<byte> block, bool transparentAllowed)
    {
        // Bit 2 is skipped because it belongs to the overflow that signals this mode. With b[0] =
        // 0xFB the sum is 31 + 3 = 34, and the remaining bits give r1 = 15, widened to 255.
        var r1 = Extend4(((b[0] >> 3) & 3) << 2 | (b[0] & 3));
        var g1 = Extend4(b[1] >> 4);
        var b1 = Extend4(b[1] & 15);
        var r2 = Extend4(b[2] >> 4);
        var g2 = Extend4(b[2] & 15);
        var b2 = Extend4(b[3] >> 4);
        // Skips bit 1, which DecodeColour reads as the differential flag.
        var d = Distances[((b[3] >> 2) & 3) << 1 | (b[3] & 1)];
        // Four RGB triples in pixel-index order: the first colour alone, then the second one
        // raised, unchanged and lowered by d.
        Span<int> paint = stackalloc int[12]
        {
            r1, g1, b1,
            r2 + d, g2 + d, b2 + d,
            r2, g2, b2,
            r2 - d, g2 - d, b2 - d,
        };
        WritePaint(paint, indices, block, transparentAllowed);
    }

    private static void DecodeH(ReadOnlySpan<byte> b, uint indices, Span<byte> block, bool transparentAllowed)
    {
        var r1 = (b[0] >> 3) & 15;
        // The fields straddle bytes and step around the bits that force green, not red, to
        // overflow.
        var g1 = (b[0] & 7) << 1 | ((b[1] >> 4) & 1);
        var b1 = (b[1] & 8) | (b[1] & 3) << 1 | (b[2] >> 7);
        var r2 = (b[2] >> 3) & 15;
        var g2 = (b[2] & 7) << 1 | (b[3] >> 7);
        var b2 = (b[3] >> 3) & 15;
        // The lowest distance bit is not stored but follows from which colour is larger. The
        // comparison needs the 4-bit values, as widened ones would overlap in these shifts.
        var order = (r1 << 8 | g1 << 4 | b1) >= (r2 << 8 | g2 << 4 | b2) ? 1 : 0;
        var d = Distances[((b[3] >> 2) & 1) << 2 | (b[3] & 1) << 1 | order];
        r1 = Extend4(r1); g1 = Extend4(g1); b1 = Extend4(b1);
        r2 = Extend4(r2); g2 = Extend4(g2); b2 = Extend4(b2);
        Span<int> paint = stackalloc int[12]
        {
            r1 + d, g1 + d, b1 + d,
            r1 - d, g1 - d, b1 - d,
            r2 + d, g2 + d, b2 + d,
            r2 - d, g2 - d, b2 - d,
        };
        WritePaint(paint, indices, block, transparentAllowed);
    }

    /// <summary>
    /// Shared by T and H blocks; paint holds four RGB triples, so index 3 starts at element 9.
    /// </summary>
    private static void WritePaint(ReadOnlySpan<int> paint, uint indices, Span<byte> block, bool transparentAllowed)
    {
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                var i = x * 4 + y;
                var index = (int)(((indices >> (16 + i)) & 1) << 1 | ((indices >> i) & 1));
                var o = (y * 4 + x) * 4;
                if (transparentAllowed && index == 2) Set(block, o, 0, 0, 0, 0);
                else Set(block, o, paint[index * 3], paint[index * 3 + 1], paint[index * 3 + 2], 255);
            }
        }
    }

    /// <summary>
    /// Blends three colours, at the origin, four pixels right and four pixels down. There are no
    /// pixel indices: lo carries the remaining colour bits, and every pixel is opaque.
    /// </summary>
    private static void DecodePlanar(ReadOnlySpan<byte> b, uint lo, Span<byte> block)
    {
        var ro = Extend6((b[0] >> 1) & 63);
        var go = Extend7((b[0] & 1) << 6 | ((b[1] >> 1) & 63));
        var bo = Extend6((b[1] & 1) << 5 | ((b[2] >> 3) & 3) << 3 | (b[2] & 3) << 1 | (b[3] >> 7));
        var rh = Extend6(((b[3] >> 2) & 31) << 1 | (b[3] & 1));
        var gh = Extend7((int)(lo >> 25) & 127);
        var bh = Extend6((int)(lo >> 19) & 63);
        var rv = Extend6((int)(lo >> 13) & 63);
        var gv = Extend7((int)(lo >> 6) & 127);
        var bv = Extend6((int)lo & 63);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                // Adding 2 before the shift rounds to nearest. With ro = 0 and rh = 255, pixel (3,
                // 0) gets (765 + 2) >> 2 = 191. Steep gradients can leave the byte range and rely
                // on Set.
                Set(block, (y * 4 + x) * 4,
                    (x * (rh - ro) + y * (rv - ro) + 4 * ro + 2) >> 2,
                    (x * (gh - go) + y * (gv - go) + 4 * go + 2) >> 2,
                    (x * (bh - bo) + y * (bv - bo) + 4 * bo + 2) >> 2,
                    255);
            }
        }
    }

    private static void DecodeAlpha(ReadOnlySpan<byte> a, Span<byte> block)
    {
        var baseValue = a[0];
        var multiplier = a[1] >> 4;
        var table = a[1] & 15;
        ulong bits = 0;
        // Packs six bytes into 48 bits, three per pixel, with pixel 0 at the top.
        for (var i = 2; i < 8; i++) bits = bits << 8 | a[i];
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                var i = x * 4 + y;
                var index = (int)(bits >> (45 - 3 * i)) & 7;
                // Base 128, multiplier 2, table 0 and index 3 give 128 - 15 × 2 = 98. A zero
                // multiplier leaves the base alpha everywhere.
                block[(y * 4 + x) * 4 + 3] = Clamp(baseValue + AlphaModifiers[table, index] * multiplier);
            }
        }
    }

    /// <summary>
    /// Colours are clamped but alpha is only cast, so callers must pass 0 to 255.
    /// </summary>
    private static void Set(Span<byte> block, int offset, int r, int g, int b, int alpha)
    {
        block[offset] = Clamp(r);
        block[offset + 1] = Clamp(g);
        block[offset + 2] = Clamp(b);
        block[offset + 3] = (byte)alpha;
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
    /// <summary>
    /// The Extend helpers repeat the top bits below the value so that the full range maps to 0 to
    /// 255: Extend5 turns 31 into 255 and 16 into 132.
    /// </summary>
    private static int Extend4(int v) => v << 4 | v;
    private static int Extend5(int v) => v << 3 | v >> 2;
    private static int Extend6(int v) => v << 2 | v >> 4;
    private static int Extend7(int v) => v << 1 | v >> 6;
}
