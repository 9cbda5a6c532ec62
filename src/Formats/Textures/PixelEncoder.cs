/*
 * Stores one pixel of 8-bit channels at the start of the caller's span, in the byte order and bit
 * depth of the format, dropping channels it lacks.
 */
using System.Buffers.Binary;

namespace Formats.Textures;

/// <summary>One RGBA pixel written in a plain texture format, as textures and image packs store it.</summary>
public static class PixelEncoder
{
    /// <summary>
    /// The span needs at least TextureFormatInfo.UnitSize(format) bytes; any beyond that stay
    /// untouched.
    /// </summary>
    public static void Encode(TextureFormat format, byte r, byte g, byte b, byte a, Span<byte> p)
    {
        switch (format)
        {
            case TextureFormat.Alpha8: p[0] = a; break;
            case TextureFormat.R8: p[0] = r; break;
            case TextureFormat.RG16: p[0] = r; p[1] = g; break;
            // Repeating the byte gives r × 257, so 255 reaches the full 65535.
            case TextureFormat.R16: p[0] = r; p[1] = r; break;
            case TextureFormat.RGB24: p[0] = r; p[1] = g; p[2] = b; break;
            case TextureFormat.RGBA32: p[0] = r; p[1] = g; p[2] = b; p[3] = a; break;
            case TextureFormat.ARGB32: p[0] = a; p[1] = r; p[2] = g; p[3] = b; break;
            case TextureFormat.BGRA32: p[0] = b; p[1] = g; p[2] = r; p[3] = a; break;
            case TextureFormat.RGB565:
                // Low bits are cut, not rounded: (255, 128, 8) becomes 31, 32, 1, packed as 0xFC01
                // and stored as 01 FC.
                BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)((r >> 3) << 11 | (g >> 2) << 5 | b >> 3));
                break;
            case TextureFormat.RGBA4444:
                BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)((r >> 4) << 12 | (g >> 4) << 8 | (b >> 4) << 4 | a >> 4));
                break;
            case TextureFormat.ARGB4444:
                BinaryPrimitives.WriteUInt16LittleEndian(p, (ushort)((a >> 4) << 12 | (r >> 4) << 8 | (g >> 4) << 4 | b >> 4));
                break;
            // Block-compressed formats end here: their unit is a 4 × 4 block.
            default: throw new NotSupportedException($"texture format {(int)format} cannot be written per pixel");
        }
    }
}
