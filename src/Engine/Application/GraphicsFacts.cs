namespace Engine;

/// <summary>
/// What the graphics device says of itself. The backend fills it when its window opens; until then
/// (and in headless runs) every text is "unknown" and every number 0.
/// </summary>
public sealed record GraphicsFacts
{
    public string deviceName { get; init; } = "unknown";
    public string deviceVendor { get; init; } = "unknown";
    public string deviceVersion { get; init; } = "unknown";
    public int deviceId { get; init; }
    public int deviceVendorId { get; init; }
    /// <summary>Graphics memory in megabytes.</summary>
    public int memorySize { get; init; }
    public int maxTextureSize { get; init; }
    /// <summary>Shader model × 10 (e.g. 50 for shader model 5.0).</summary>
    public int shaderLevel { get; init; }
    public NPOTSupport npotSupport { get; init; }
    /// <summary>Colour targets one draw can write at once.</summary>
    public int supportedRenderTargetCount { get; init; }
    public bool supports3DTextures { get; init; }
    public bool supportsComputeShaders { get; init; }
    /// <summary>Drawing into textures (frame buffer objects), which full-screen effects need.</summary>
    public bool supportsImageEffects { get; init; }
    public bool supportsInstancing { get; init; }
    public bool supportsRenderToCubemap { get; init; }
    public bool supportsShadows { get; init; }
    public bool supportsSparseTextures { get; init; }
}

/// <summary>How far textures whose sides are not powers of two are supported.</summary>
public enum NPOTSupport { None = 0, Restricted = 1, Full = 2 }
