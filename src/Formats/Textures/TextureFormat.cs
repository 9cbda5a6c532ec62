namespace Formats.Textures;

/// <summary>
/// Texture formats by the engine's numbers; image packs store these codes. Only the formats listed here
/// can be loaded; any other code is refused with a clear error.
/// </summary>
public enum TextureFormat
{
    Alpha8 = 1,
    ARGB4444 = 2,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    R16 = 9,
    RGBA4444 = 13,
    BGRA32 = 14,
    ETC_RGB4 = 34,
    ETC2_RGB = 45,
    ETC2_RGBA1 = 46,
    ETC2_RGBA8 = 47,
    RG16 = 62,
    R8 = 63,
}
