/*
 * Holds one snapshot of the machine's hardware, filled by Read from the engine's SystemInfo and
 * used by DeviceInfo for its score, memory levels and text report. Properties can be set only at
 * construction, so a snapshot does not follow later changes; a new Read is needed for that. A
 * record can also be built by hand with chosen values, which lets a machine other than this one be
 * rated. A fact added here needs a matching line in Read, or it keeps its default.
 */
using Engine;

namespace Shell.Platform.Device;

/// <summary>The hardware facts a device is rated by, as the engine reports them for this machine.</summary>
public sealed record DeviceFacts
{
    /// <summary>
    /// The texts default to "" so that a partly filled record can still be searched and printed
    /// without null checks.
    /// </summary>
    public string deviceModel { get; init; } = "";
    public string deviceName { get; init; } = "";
    public DeviceType deviceType { get; init; }
    public string deviceUniqueIdentifier { get; init; } = "";
    public int graphicsDeviceID { get; init; }
    public string graphicsDeviceName { get; init; } = "";
    public string graphicsDeviceVendor { get; init; } = "";
    public int graphicsDeviceVendorID { get; init; }
    /// <summary>
    /// Scored by the "OpenGL ES" version found in this text, so its wording matters, not just its
    /// number.
    /// </summary>
    public string graphicsDeviceVersion { get; init; } = "";
    /// <summary>
    /// Compared in megabytes, as is systemMemorySize; an unset 0 falls in the lowest band.
    /// </summary>
    public int graphicsMemorySize { get; init; }
    /// <summary>
    /// Scored as supported from 30 upwards.
    /// </summary>
    public int graphicsShaderLevel { get; init; }
    /// <summary>
    /// Only 8192 or more earns the high score; all smaller sizes count alike.
    /// </summary>
    public int maxTextureSize { get; init; }
    public NPOTSupport npotSupport { get; init; }
    public string operatingSystem { get; init; } = "";
    public int processorCount { get; init; }
    public string processorType { get; init; } = "";
    public int supportedRenderTargetCount { get; init; }
    public bool supports3DTextures { get; init; }
    /// <summary>
    /// Shown in the report but not scored, like supportsLocationService and supportsSparseTextures.
    /// </summary>
    public bool supportsAccelerometer { get; init; }
    public bool supportsComputeShaders { get; init; }
    public bool supportsImageEffects { get; init; }
    public bool supportsInstancing { get; init; }
    public bool supportsLocationService { get; init; }
    public bool supportsRenderToCubemap { get; init; }
    public bool supportsShadows { get; init; }
    public bool supportsSparseTextures { get; init; }
    public int systemMemorySize { get; init; }

    /// <summary>This machine's facts now (graphics ones are unknown until a window has opened).</summary>
    public static DeviceFacts Read() => new()
    {
        deviceModel = SystemInfo.deviceModel,
        deviceName = SystemInfo.deviceName,
        deviceType = SystemInfo.deviceType,
        deviceUniqueIdentifier = SystemInfo.deviceUniqueIdentifier,
        graphicsDeviceID = SystemInfo.graphicsDeviceID,
        graphicsDeviceName = SystemInfo.graphicsDeviceName,
        graphicsDeviceVendor = SystemInfo.graphicsDeviceVendor,
        graphicsDeviceVendorID = SystemInfo.graphicsDeviceVendorID,
        graphicsDeviceVersion = SystemInfo.graphicsDeviceVersion,
        graphicsMemorySize = SystemInfo.graphicsMemorySize,
        graphicsShaderLevel = SystemInfo.graphicsShaderLevel,
        maxTextureSize = SystemInfo.maxTextureSize,
        npotSupport = SystemInfo.npotSupport,
        operatingSystem = SystemInfo.operatingSystem,
        processorCount = SystemInfo.processorCount,
        processorType = SystemInfo.processorType,
        supportedRenderTargetCount = SystemInfo.supportedRenderTargetCount,
        supports3DTextures = SystemInfo.supports3DTextures,
        supportsAccelerometer = SystemInfo.supportsAccelerometer,
        supportsComputeShaders = SystemInfo.supportsComputeShaders,
        supportsImageEffects = SystemInfo.supportsImageEffects,
        supportsInstancing = SystemInfo.supportsInstancing,
        supportsLocationService = SystemInfo.supportsLocationService,
        supportsRenderToCubemap = SystemInfo.supportsRenderToCubemap,
        supportsShadows = SystemInfo.supportsShadows,
        supportsSparseTextures = SystemInfo.supportsSparseTextures,
        systemMemorySize = SystemInfo.systemMemorySize,
    };
}
