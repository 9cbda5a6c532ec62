/*
 * Turns a DeviceFacts snapshot into ratings. GetDeviecLevel asks CalScore for the total, which
 * Score adds up from the facts, and GetDeviceSummary puts the level into words. The memory levels
 * skip the total and judge a single fact. The snapshot and the total are static caches: facts is
 * read on first use and then kept, so a first use before a window has opened also keeps the
 * graphics facts unknown. Assigning facts replaces the snapshot and drops the total with it.
 */
using Engine;
using Engine.Logging;

namespace Shell.Platform.Device;

/// <summary>
/// Rates the machine as low-, middle- or high-end: each hardware fact gives a small score, the sum is taken
/// once per run and fixed thresholds map it to a level. Also quick memory-only levels and a report of the facts.
/// </summary>
public static class DeviceInfo
{
    public const int SCORE_1 = 1, SCORE_2 = 2, SCORE_3 = 3, SCORE_4 = 4, SCORE_5 = 5, SCORE_6 = 6, SCORE_7 = 7, SCORE_8 = 8;

    /// <summary>
    /// The methods here return LOW, MIDDLE or HIGH; NONE is not a result of any of them.
    /// </summary>
    public enum Level { NONE = 0, LOW = 1, MIDDLE = 2, HIGH = 3 }

    /// <summary>The cached total; 0 until first computed.</summary>
    public static int deviceScore;

    private static DeviceFacts? _facts;

    /// <summary>The facts rated; read from the engine on first use.</summary>
    internal static DeviceFacts facts
    {
        get => _facts ??= DeviceFacts.Read();
        set
        {
            _facts = value;
            // Zero makes CalScore add up again; without it the total of the previous facts would
            // live on.
            deviceScore = 0;
        }
    }

    public static int CalScore()
    {
        // Zero can mark "not computed" because a real total is at least 14: fourteen facts, each
        // scoring 1 or more.
        if (deviceScore == 0) deviceScore = Score(facts);
        return deviceScore;
    }

    public static Level GetDeviecLevel()
    {
        var total = CalScore();
        Log.Info("System Score : " + total);
        // A total of 49 is LOW, 50 to 59 is MIDDLE and 60 is HIGH. With a maximum of 66, HIGH
        // leaves room to lose only six points, so a maxTextureSize below 8192, which costs seven,
        // rules it out.
        return total >= 60 ? Level.HIGH : total < 50 ? Level.LOW : Level.MIDDLE;
    }

    /// <summary>
    /// Goes through GetDeviecLevel, so each call also writes the score to the log.
    /// </summary>
    public static string GetDeviceSummary() => GetDeviecLevel() switch
    {
        Level.LOW => "低端設備",
        Level.MIDDLE => "中端設備",
        Level.HIGH => "高端設備",
        _ => "",
    };

    /// <summary>
    /// These limits are separate from the bands of SystemMemoryScore: 1800 MB is HIGH here but
    /// scores only 3 of 8 there.
    /// </summary>
    public static Level GetSystemMemoryLv() => facts.systemMemorySize switch
    {
        >= 1800 => Level.HIGH,
        < 900 => Level.LOW,
        _ => Level.MIDDLE,
    };

    public static Level GetGraphicsMemoryLv() => facts.graphicsMemorySize switch
    {
        >= 900 => Level.HIGH,
        < 500 => Level.LOW,
        _ => Level.MIDDLE,
    };

    /// <summary>
    /// Returns the score from 1 to 8, not megabytes: 512 MB gives 5.
    /// </summary>
    public static int GetGraphicsMemorySize() => GraphicsMemoryScore(facts.graphicsMemorySize);

    public static int GetSystemMemorySize() => SystemMemoryScore(facts.systemMemorySize);

    /// <summary>
    /// The arms are tried from the top and the first match wins, so the limits must stay in
    /// descending order.
    /// </summary>
    private static int GraphicsMemoryScore(int megabytes) => megabytes switch
    {
        >= 900 => SCORE_8,
        >= 500 => SCORE_5,
        >= 300 => SCORE_3,
        _ => SCORE_1,
    };

    /// <summary>
    /// Below 800 MB the score is 1; 3000 MB fails the 4000 limit, meets 2000 and scores 5.
    /// </summary>
    private static int SystemMemoryScore(int megabytes) => megabytes switch
    {
        >= 8000 => SCORE_8,
        >= 4000 => SCORE_6,
        >= 2000 => SCORE_5,
        >= 1500 => SCORE_3,
        >= 800 => SCORE_2,
        _ => SCORE_1,
    };

    /// <summary>The sum of the fourteen per-fact scores of <paramref name="f"/> (14 to 66).</summary>
    internal static int Score(DeviceFacts f) =>
        GetGraphicsVersion(f) + GraphicsMemoryScore(f.graphicsMemorySize) + Flag(f.graphicsShaderLevel >= 30)
            + (f.maxTextureSize >= 8192 ? SCORE_8 : SCORE_1)
            + f.npotSupport switch { NPOTSupport.Full => SCORE_3, NPOTSupport.Restricted => SCORE_2, _ => SCORE_1 }
            + (f.processorCount >= 4 ? SCORE_5 : SCORE_1)
            + SystemMemoryScore(f.systemMemorySize)
            + (f.supportedRenderTargetCount >= 1 ? SCORE_5 : SCORE_1)
            + Flag(f.supports3DTextures) + Flag(f.supportsComputeShaders) + Flag(f.supportsImageEffects)
            + Flag(f.supportsInstancing) + Flag(f.supportsRenderToCubemap) + Flag(f.supportsShadows);

    /// <summary>
    /// Looks for the exact text anywhere in the version string, with case counting. Any other
    /// version scores 1, and so does the empty default.
    /// </summary>
    private static int GetGraphicsVersion(DeviceFacts f) =>
        f.graphicsDeviceVersion.Contains("OpenGL ES 3.0", StringComparison.Ordinal) ? SCORE_8
        : f.graphicsDeviceVersion.Contains("OpenGL ES 2.0", StringComparison.Ordinal) ? SCORE_5
        : SCORE_1;

    /// <summary>
    /// A missing feature still scores 1, which keeps the lowest total above zero for CalScore;
    /// having it adds two points.
    /// </summary>
    private static int Flag(bool supported) => supported ? SCORE_3 : SCORE_1;

    public static string ShowDetail()
    {
        // Works on the cached snapshot, so the report shows the same facts the score was taken
        // from, and it neither computes nor logs that score.
        var f = facts;
        string[] lines =
        [
            "deviceModel : " + f.deviceModel,
            "deviceName : " + f.deviceName,
            "deviceType : " + f.deviceType,
            "deviceUniqueIdentifier : " + f.deviceUniqueIdentifier,
            "graphicsDeviceID : " + f.graphicsDeviceID,
            "graphicsDeviceName : " + f.graphicsDeviceName,
            "graphicsDeviceVendor : " + f.graphicsDeviceVendor,
            "graphicsDeviceVendorID : " + f.graphicsDeviceVendorID,
            "graphicsDeviceVersion : " + f.graphicsDeviceVersion,
            "graphicsMemorySize 顯卡記憶體: " + f.graphicsMemorySize,
            "graphicsShaderLevel設備著色能力水平 : " + f.graphicsShaderLevel,
            "maxTextureSize 最大紋理尺寸: " + f.maxTextureSize,
            "npotSupport 支持NPOT: " + f.npotSupport,
            "operatingSystem 作業系統: " + f.operatingSystem,
            "processorCount 處理器數量: " + f.processorCount,
            "processorType 處理器名稱: " + f.processorType,
            "supportedRenderTargetCount 有多少同時渲染目標: " + f.supportedRenderTargetCount,
            "supports3DTextures 3D紋理: " + f.supports3DTextures,
            "supportsAccelerometer 加速度計: " + f.supportsAccelerometer,
            "supportsComputeShaders 支持計算著色器: " + f.supportsComputeShaders,
            "supportsImageEffects 支持圖像效果: " + f.supportsImageEffects,
            "supportsInstancing GPU繪製調用實例化: " + f.supportsInstancing,
            "supportsLocationService 設備能夠報告它的位置: " + f.supportsLocationService,
            "supportsRenderToCubemap 立方體渲染紋理: " + f.supportsRenderToCubemap,
            "supportsShadows 陰影支持: " + f.supportsShadows,
            "supportsSparseTextures 稀疏紋理: " + f.supportsSparseTextures,
            "systemMemorySize 系統記憶體: " + f.systemMemorySize,
        ];
        return string.Join("\n", lines);
    }
}
