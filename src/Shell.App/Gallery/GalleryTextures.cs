using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Graphics;

namespace Shell.App.Gallery;

/// <summary>Small textures made in code for the gallery, each in the format it demonstrates.</summary>
internal static class GalleryTextures
{
    /// <summary>Four quadrants: red and green on the bottom row, blue and white on top.</summary>
    public static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGB24, false) { name = "quadrants", filterMode = FilterMode.Point };
        t.LoadRawTextureData(new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 });
        t.Apply();
        return t;
    }

    /// <summary>Red, green, blue and grey in RGB565.</summary>
    public static Texture2D Rgb565()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGB565, false) { name = "rgb565", filterMode = FilterMode.Point };
        t.LoadRawTextureData(new byte[] { 0x00, 0xF8, 0xE0, 0x07, 0x1F, 0x00, 0x10, 0x84 });
        t.Apply();
        return t;
    }

    /// <summary>Opaque red, half-clear white, opaque blue and clear in RGBA4444.</summary>
    public static Texture2D Rgba4444()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA4444, false) { name = "rgba4444", filterMode = FilterMode.Point };
        t.LoadRawTextureData(new byte[] { 0x0F, 0xF0, 0xF8, 0xFF, 0xFF, 0x00, 0x00, 0x00 });
        t.Apply();
        return t;
    }

    /// <summary>One ETC2 block: four T-mode paint colours in stripes.</summary>
    public static Texture2D Etc2()
    {
        uint indices = 0;
        for (var x = 0; x < 4; x++)
        for (var y = 0; y < 4; y++)
        {
            var value = x;
            indices |= (uint)(((value >> 1) & 1) << (16 + x * 4 + y) | (value & 1) << (x * 4 + y));
        }
        var t = new Texture2D(4, 4, TextureFormat.ETC2_RGB, false) { name = "etc2", filterMode = FilterMode.Point };
        t.LoadRawTextureData(new byte[] { 0x15, 0x4E, 0x2C, 0x6B, (byte)(indices >> 24), (byte)(indices >> 16), (byte)(indices >> 8), (byte)indices });
        t.Apply();
        return t;
    }

    /// <summary>A 16 × 16 frame: a 4-pixel gold border round dark blue, for sliced images.</summary>
    public static Texture2D Frame()
    {
        var pixels = new Color32[16 * 16];
        for (var y = 0; y < 16; y++)
        for (var x = 0; x < 16; x++)
            pixels[y * 16 + x] = x < 4 || y < 4 || x > 11 || y > 11 ? new Color32(230, 180, 40) : new Color32(20, 30, 90);
        var t = new Texture2D(16, 16, TextureFormat.RGBA32, false) { name = "frame", filterMode = FilterMode.Point };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>An 8 × 8 checker board of two greys.</summary>
    public static Texture2D Checker()
    {
        var pixels = new Color32[64];
        for (var i = 0; i < 64; i++) pixels[i] = (i / 8 + i % 8) % 2 == 0 ? new Color32(200, 200, 200) : new Color32(90, 90, 90);
        var t = new Texture2D(8, 8, TextureFormat.RGBA32, false) { name = "checker", filterMode = FilterMode.Point };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
