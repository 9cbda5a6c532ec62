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
}
