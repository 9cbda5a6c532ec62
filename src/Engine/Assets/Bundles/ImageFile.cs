/*
 * Decodes PNG or JPEG bytes into a Texture2D. Decode checks the signature, lets StbImageSharp
 * unpack the pixels, checks the size, reverses the row order and hands the result to a new
 * texture. Unreadable images and sizes out of range surface as InvalidDataException.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using StbImageSharp;

namespace Engine.Assets.Bundles;

/// <summary>PNG and JPEG files into RGBA32 textures (StbImageSharp), rows turned bottom-up as textures keep them.</summary>
public static class ImageFile
{
    /// <summary>
    /// Only the leading signature is compared, so a damaged image can pass here and still fail in
    /// Decode.
    /// </summary>
    public static bool Recognises(ReadOnlySpan<byte> b) =>
        (b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        || (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    /// <summary>A texture without mipmaps named <paramref name="name"/>; <see cref="InvalidDataException"/> when the bytes are no PNG or JPEG image.</summary>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        if (!Recognises(bytes)) throw new InvalidDataException($"image \"{name}\" is neither PNG nor JPEG");
        ImageResult image;
        // Asking for four components gives 4 bytes per pixel whatever the file holds; the row size
        // below depends on it.
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image \"{name}\" does not decode: {e.Message}", e);
        }
        if (image.Width is < 1 or > Texture2D.MaxSize || image.Height is < 1 or > Texture2D.MaxSize)
            throw new InvalidDataException($"image \"{name}\" is {image.Width} x {image.Height}, outside 1 to {Texture2D.MaxSize}");
        var row = image.Width * 4;
        var flipped = new byte[image.Data.Length];
        // The decoder gives the top row first. In an image 2 wide and 3 high a row is 8 bytes, so
        // bytes 0 to 7 move to 16 to 23.
        for (var y = 0; y < image.Height; y++)
            Array.Copy(image.Data, y * row, flipped, (image.Height - 1 - y) * row, row);
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, mipChain: false) { name = name };
        texture.LoadRawTextureData(flipped);
        texture.Apply(updateMipmaps: false);
        return texture;
    }
}
