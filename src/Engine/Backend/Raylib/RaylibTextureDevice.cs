/*
 * Creates, configures and releases textures by their rlgl handle, with 0 standing for no texture.
 * A caller can ask Supports first, then Upload the pixels and pass the handle to SetSampling. An
 * upload that the driver turns down is remembered in a set that Supports consults, so later
 * textures of that format can be prepared differently. The open flag guards the three methods that
 * call rlgl.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Raylib_cs;

namespace Engine.Backend.Raylib;

/// <summary>
/// Textures on the GPU through rlgl. Plain formats the GPU has go up as they are, ETC1 as ETC2 (a superset)
/// and ETC2 when the driver takes it; anything else arrives decoded. After the window closes, handles are
/// stale and releases are ignored.
/// </summary>
internal sealed class RaylibTextureDevice : ITextureDevice
{
    /// <summary>
    /// Values passed through rlgl as OpenGL parameters, except MipmapBias, which is rlgl's own.
    /// </summary>
    private const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803, MipmapBias = 0x4000;
    private const int Nearest = 0x2600, Linear = 0x2601, NearestMipNearest = 0x2700, LinearMipNearest = 0x2701, LinearMipLinear = 0x2703;
    private const int Repeat = 0x2901, ClampToEdge = 0x812F;

    /// <summary>
    /// Filled by failed uploads and never emptied, so a refusal lasts as long as this device.
    /// </summary>
    private readonly HashSet<TextureFormat> _refused = new();

    public bool open { get; set; } = true;

    public bool Supports(TextureFormat format) => !_refused.Contains(format) && ToPixelFormat(format) is not null;

    public unsafe uint Upload(int width, int height, TextureFormat format, ReadOnlySpan<byte> data, bool mipmaps)
    {
        if (!open) return 0;
        if (ToPixelFormat(format) is not { } pixelFormat) return 0;
        uint id;
        // The count of 1 says that data holds the base level only; smaller levels are generated
        // below.
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, width, height, pixelFormat, 1);
        if (id == 0)
        {
            _refused.Add(format);
            return 0;
        }
        if (mipmaps)
        {
            // Receives the generated level count, which is not kept; SetSampling therefore has to
            // be told whether mipmaps exist.
            var levels = 1;
            Rlgl.GenTextureMipmaps(id, width, height, pixelFormat, &levels);
        }
        return id;
    }

    public void SetSampling(uint handle, FilterMode filter, float mipMapBias, TextureWrapMode wrap, bool hasMipmaps)
    {
        if (!open) return;
        // Only minification may name a mipmap filter: with one set on a texture that has no
        // mipmaps, OpenGL treats the texture as incomplete and does not sample its image.
        var (min, mag) = filter switch
        {
            FilterMode.Point => (hasMipmaps ? NearestMipNearest : Nearest, Nearest),
            FilterMode.Bilinear => (hasMipmaps ? LinearMipNearest : Linear, Linear),
            _ => (hasMipmaps ? LinearMipLinear : Linear, Linear),
        };
        Rlgl.TextureParameters(handle, MinFilter, min);
        Rlgl.TextureParameters(handle, MagFilter, mag);
        var w = wrap == TextureWrapMode.Repeat ? Repeat : ClampToEdge;
        Rlgl.TextureParameters(handle, WrapS, w);
        Rlgl.TextureParameters(handle, WrapT, w);
        // rlgl takes this parameter as a whole number of hundredths, so a bias of -0.5 is passed
        // as -50.
        Rlgl.TextureParameters(handle, MipmapBias, (int)MathF.Round(mipMapBias * 100));
    }

    public void Release(uint handle)
    {
        // Handle 0 is what a failed Upload returns, so it can be released like any other.
        if (!open || handle == 0) return;
        Rlgl.DrawRenderBatchActive();  // queued draws may still sample it
        Rlgl.UnloadTexture(handle);
    }

    /// <summary>
    /// Decides for both Supports and Upload; null means that the caller has to convert the pixels
    /// first.
    /// </summary>
    private static PixelFormat? ToPixelFormat(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.RGBA32 => PixelFormat.UncompressedR8G8B8A8,
        TextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
        TextureFormat.RGBA4444 => PixelFormat.UncompressedR4G4B4A4,
        TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => PixelFormat.CompressedEtc2Rgb,
        TextureFormat.ETC2_RGBA8 => PixelFormat.CompressedEtc2EacRgba,
        _ => null,
    };
}
