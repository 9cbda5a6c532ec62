namespace Shell.Images;

/// <summary>
/// The slice of an engine texture that role pictures and the texture pool need: its size and format,
/// raw pixel upload and release. The engine's texture plugs in behind this.
/// </summary>
public interface IRawTexture
{
    int width { get; }
    int height { get; }
    TextureFormat format { get; }
    /// <summary>Replaces the pixels with raw bytes in the texture's format, first row = bottom row.</summary>
    void LoadRawTextureData(byte[] data);
    /// <summary>Uploads the loaded pixels to the GPU.</summary>
    void Apply();
    void Destroy();
}
