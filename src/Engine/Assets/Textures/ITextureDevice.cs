using Formats.Textures;

namespace Engine.Assets.Textures;

/// <summary>
/// The GPU side of textures, given by a backend with a window. Handles are the backend's; 0 means none.
/// </summary>
public interface ITextureDevice
{
    /// <summary>Whether the GPU takes data of this format as it is; other formats reach it as RGBA32.</summary>
    bool Supports(TextureFormat format);

    /// <summary>Creates a GPU texture from level-0 data; builds the mipmaps when asked. Returns the handle, 0 on failure.</summary>
    uint Upload(int width, int height, TextureFormat format, ReadOnlySpan<byte> data, bool mipmaps);

    void SetSampling(uint handle, FilterMode filter, float mipMapBias, TextureWrapMode wrap, bool hasMipmaps);

    /// <summary>Frees the GPU memory of the texture now.</summary>
    void Release(uint handle);
}

/// <summary>The texture device in use; none without a window, and textures then live on the CPU only.</summary>
public static class TextureDevice
{
    public static ITextureDevice? current { get; set; }
}
