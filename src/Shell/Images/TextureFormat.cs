namespace Shell.Images;

/// <summary>The engine's numbered texture formats that role pictures, atlases and the pool use.
/// Other codes pass through as plain numbers (the image packer reads 32 and 33 as index output).</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    RGB565 = 7,
    RGBA4444 = 13,
}
