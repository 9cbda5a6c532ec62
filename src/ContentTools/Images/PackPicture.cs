/*
 * Turns a PNG or JPEG file into bytes for a pack, either as an image record in a chosen texture
 * format or as a 24-bit bitmap. Both routes begin in Decode, which yields RGBA pixels with the
 * bottom row first and refuses pictures it cannot decode or whose size is out of range, so the
 * conversions after it take a valid size for granted. Record then chooses how the pixels are
 * stored, while Bitmap repacks them itself. No state is kept between calls.
 */
using Formats.Textures;
using Formats.Images;
using StbImageSharp;

namespace ContentTools.Images;

/// <summary>One picture file as a pack record: decoded (PNG, JPEG), then stored in the pack's texture format.</summary>
public static class PackPicture
{
    /// <summary>The formats a pack can be built in.</summary>
    public static readonly TextureFormat[] Formats =
    [
        TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.RGB565, TextureFormat.RGBA4444, TextureFormat.ARGB4444,
        TextureFormat.Alpha8, TextureFormat.ETC_RGB4, TextureFormat.ETC2_RGB,
    ];

    /// <summary>
    /// Goes by the extension alone, in any letter case; the content is first tested when Decode
    /// reads the file.
    /// </summary>
    public static bool IsPicture(string file) =>
        Path.GetExtension(file).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    /// <summary>The image record of <paramref name="file"/> in <paramref name="format"/>, rows bottom-up as textures keep them.</summary>
    public static byte[] Record(string file, TextureFormat format)
    {
        var (width, height, rgba) = Decode(file);
        // RGBA32 already has the decoded layout, so the array goes out untouched. Both ETC formats
        // can share one encoder because an ETC2 RGB decoder also reads ETC1 blocks.
        var data = format switch
        {
            TextureFormat.RGBA32 => rgba,
            TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => Etc1Encoder.Encode(width, height, rgba),
            _ => Plain(format, width, height, rgba),
        };
        return new ImageRecord((short)format, width, height, data).ToBytes();
    }

    /// <summary>A 24-bit bitmap file of the picture, for the bitmap packs.</summary>
    public static byte[] Bitmap(string file)
    {
        var (width, height, rgba) = Decode(file);
        {
            var row = SimpleBmpData.RowLength(width, 24);
            var rows = new byte[row * height];
            for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * 4;
                // Offsets build on the row length, not on width * 3, so any padding RowLength
                // counts stays zero at the row's end. Bitmaps store blue first, hence the swapped
                // channels; alpha is dropped.
                var o = y * row + x * 3;
                (rows[o], rows[o + 1], rows[o + 2]) = (rgba[p + 2], rgba[p + 1], rgba[p]);
            }
            var bmp = new SimpleBmpData
            {
                width = width, height = height, bitsPerPixel = 24, picData = rows,
                info = new BmpInfoHeader { width = width, height = height, bitsPerPixel = 24 },
            };
            return BmpBands.Export(bmp, 0, 1);
        }
    }

    /// <summary>The picture's RGBA pixels, rows bottom-up as textures keep them.</summary>
    private static (int width, int height, byte[] rgba) Decode(string file)
    {
        ImageResult image;
        // Four channels are requested whatever the file holds, because the offsets below count
        // four bytes per pixel. I/O errors pass through unchanged and keep their own message.
        try { image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException and not IOException)
        {
            throw new InvalidDataException($"{file}: neither PNG nor JPEG ({e.Message})", e);
        }
        if (image.Width is < 1 or > ImageRecord.MaxSide || image.Height is < 1 or > ImageRecord.MaxSide)
            throw new InvalidDataException($"{file}: {image.Width} x {image.Height} is outside 1 to {ImageRecord.MaxSide} x {ImageRecord.MaxSide}");
        var row = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        // The decoder delivers the top row first. With a height of 3, row 0 goes to row 2, row 1
        // stays and row 2 goes to row 0.
        for (var y = 0; y < image.Height; y++)
            Array.Copy(image.Data, y * row, flipped, (image.Height - 1 - y) * row, row);
        return (image.Width, image.Height, flipped);
    }

    /// <summary>
    /// Encodes pixel by pixel, so it suits only formats in which each pixel fills a whole number of
    /// bytes.
    /// </summary>
    private static byte[] Plain(TextureFormat format, int width, int height, byte[] rgba)
    {
        var unit = TextureFormatInfo.UnitSize(format);
        var data = new byte[width * height * unit];
        for (var i = 0; i < width * height; i++)
            PixelEncoder.Encode(format, rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3], data.AsSpan(i * unit, unit));
        return data;
    }
}
