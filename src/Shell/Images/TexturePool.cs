/*
 * Lends textures through Get and takes them back through Recycle, moving each between
 * usingTextures and poolTextures. Get prefers the texture passed in, then a pooled one of equal
 * width, height and format, and creates one only when both fail. CalMemoryAllocated adjusts the
 * estimate on both paths, and Clear destroys the idle textures only.
 */
using Formats.Textures;
using System.Globalization;
using Engine.Assets.Textures;
using Engine.Logging;

namespace Shell.Images;

/// <summary>
/// Keeps textures that role drawers gave back, so the next atlas of the same size and format reuses one,
/// and estimates the megabytes handed out. Main thread only.
/// </summary>
public static class TexturePool
{
    public static readonly HashSet<Texture2D> poolTextures = [];
    public static readonly HashSet<Texture2D> usingTextures = [];
    /// <summary>Estimated megabytes handed out, kept between 0 and <see cref="max"/>.</summary>
    public static float limit;
    public static float total;
    public static float max = 150;

    public static Texture2D Get(Texture2D? texture, int width, int height, TextureFormat format)
    {
        // A texture of another shape goes back to the pool before the search, so the caller must
        // use the returned texture and drop the old one.
        if (texture != null && (texture.width != width || texture.height != height || texture.format != format))
        {
            Recycle(texture);
            texture = null;
        }
        if (texture == null)
        {
            texture = poolTextures.FirstOrDefault(t => t.width == width && t.height == height && t.format == format);
            if (texture != null) poolTextures.Remove(texture);
        }
        CalMemoryAllocated(width, height, format, true);
        if (texture == null)
        {
            Log.Warning("Get New Texture !! " + width + " * " + height + " " + format);
            texture = new Texture2D(width, height, format, mipChain: false) { filterMode = FilterMode.Point };
        }
        usingTextures.Add(texture);
        return texture;
    }

    /// <summary>
    /// The caller must stop using the texture: a later Get may lend it to another drawer, and Clear
    /// destroys it.
    /// </summary>
    public static void Recycle(Texture2D? texture)
    {
        if (texture == null) return;
        usingTextures.Remove(texture);
        CalMemoryAllocated(texture.width, texture.height, texture.format, false);
        poolTextures.Add(texture);
    }

    public static void Clear()
    {
        foreach (var texture in poolTextures) texture.Destroy();
        poolTextures.Clear();
    }

    public static void SetMaxTextureSize(float value) => max = value;

    public static void CalMemoryAllocated(int width, int height, TextureFormat format, bool bAdd)
    {
        var bits = format switch { TextureFormat.RGB565 => 16, TextureFormat.RGBA4444 => 8, _ => 1 };
        // Bits to bytes to megabytes: a 1024 x 1024 RGB565 texture gives 1048576 * 16 / 8 /
        // 1048576 = 2.
        var megabytes = width * (float)height * bits * 0.125f * 0.0009765625f * 0.0009765625f;
        // max caps the estimate only; Get still creates textures once it is reached.
        limit = bAdd ? Math.Min(limit + megabytes, max) : Math.Max(limit - megabytes, 0);
    }

    public static void ShowTextures() =>
        Log.Error("using : " + usingTextures.Count + " limit : " + limit.ToString(CultureInfo.InvariantCulture) + " mb");
}
