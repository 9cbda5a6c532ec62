/*
 * Gives Texture2D a readable RGBA32 form of its data, for pixel reads and for uploads the GPU will
 * not take natively. ToRgba32 sends block-compressed formats to EtcDecoder and runs the others
 * through DecodePixel one pixel at a time. EncodePixel goes the other way through PixelEncoder.
 */
using Formats.Textures;
using System.Buffers.Binary;
using Engine.Graphics;

namespace Engine.Assets.Textures;

/// <summary>Converts level-0 texture data between its format and RGBA32 (four bytes per pixel, rows as stored).</summary>
public static class PixelDecoder
{
    public static byte[] ToRgba32(TextureFormat format, int width, int height, ReadOnlySpan<byte> data)
    {
        // The product is an int; at Texture2D.MaxSize it is 16384 × 16384 × 4 = 1,073,741,824,
        // which still fits.
        var rgba = new byte[width * height * 4];
        if (TextureFormatInfo.IsBlockCompressed(format))
        {
            EtcDecoder.Decode(format, width, height, data, rgba);
            return rgba;
        }
        var unit = TextureFormatInfo.UnitSize(format);
        for (var i = 0; i < width * height; i++)
        {
            // Slice throws when the data is shorter than width × height pixels.
            var c = DecodePixel(format, data.Slice(i * unit, unit));
            rgba[i * 4] = c.r;
            rgba[i * 4 + 1] = c.g;
            rgba[i * 4 + 2] = c.b;
            rgba[i * 4 + 3] = c.a;
        }
        return rgba;
    }

    /// <summary>
    /// Expects at least one whole pixel in p and throws for block-compressed formats, which have no
    /// bytes of their own per pixel.
    /// </summary>
    public static Color32 DecodePixel(TextureFormat format, ReadOnlySpan<byte> p)
    {
        switch (format)
        {
            case TextureFormat.Alpha8: return new Color32(255, 255, 255, p[0]);
            case TextureFormat.R8: return new Color32(p[0], 0, 0);
            case TextureFormat.RG16: return new Color32(p[0], p[1], 0);
            // Keeps the high byte of the little-endian value and drops the low one.
            case TextureFormat.R16: return new Color32(p[1], 0, 0);
            case TextureFormat.RGB24: return new Color32(p[0], p[1], p[2]);
            case TextureFormat.RGBA32: return new Color32(p[0], p[1], p[2], p[3]);
            case TextureFormat.ARGB32: return new Color32(p[1], p[2], p[3], p[0]);
            case TextureFormat.BGRA32: return new Color32(p[2], p[1], p[0], p[3]);
            case TextureFormat.RGB565:
            {
                var v = BinaryPrimitives.ReadUInt16LittleEndian(p);
                int r = v >> 11, g = (v >> 5) & 63, b = v & 31;
                // Repeats the top bits in the low ones so that full intensity reaches 255: 31
                // gives 248 | 7.
                return new Color32((byte)(r << 3 | r >> 2), (byte)(g << 2 | g >> 4), (byte)(b << 3 | b >> 2));
            }
            case TextureFormat.RGBA4444:
            {
                var v = BinaryPrimitives.ReadUInt16LittleEndian(p);
                // Red sits in the top four bits, so in memory the first byte holds blue and alpha.
                return new Color32(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
            }
            case TextureFormat.ARGB4444:
            {
                var v = BinaryPrimitives.ReadUInt16LittleEndian(p);
                return new Color32(Nibble(v >> 8), Nibble(v >> 4), Nibble(v), Nibble(v >> 12));
            }
            default: throw new NotSupportedException($"texture format {(int)format} has no per-pixel decoding");
        }
    }

    /// <summary>Writes one pixel in a plain format; compressed formats cannot be written per pixel.</summary>
    public static void EncodePixel(TextureFormat format, Color32 c, Span<byte> p) => PixelEncoder.Encode(format, c.r, c.g, c.b, c.a, p);

    /// <summary>
    /// Masks to four bits, so callers need only shift. Multiplying by 17 spreads 0 to 15 over 0 to
    /// 255: 10 gives 170.
    /// </summary>
    private static byte Nibble(int v) => (byte)((v & 15) * 17);
}
