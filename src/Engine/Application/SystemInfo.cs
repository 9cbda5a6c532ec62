/*
 * Gathers machine facts from two sources behind one set of static properties. Graphics values are
 * forwarded from a record that the backend replaces, so they can change while the program runs.
 * The values taken from system files are computed on first access and then kept for the life of
 * the process. A file that is missing or may not be read counts as empty text, which leads each
 * reader to its own fallback instead of an exception.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the machine: graphics from the backend, the rest read once from the system.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> Processor = new(() => ProcFacts.ProcessorName(ReadOrEmpty("/proc/cpuinfo")));
    /// <summary>
    /// The kernel gives the figure in kB: "MemTotal: 16384000 kB" becomes 16384000 / 1024 = 16000.
    /// Unreadable text gives 0, so callers must take 0 as unknown.
    /// </summary>
    private static readonly Lazy<int> Memory = new(() => ProcFacts.MemoryMegabytes(ReadOrEmpty("/proc/meminfo")));
    private static readonly Lazy<string> Os = new(DescribeOs);
    /// <summary>
    /// Trim drops the newline that ends the file's text; a blank or unreadable name becomes "PC".
    /// </summary>
    private static readonly Lazy<string> Model = new(() => ReadOrEmpty("/sys/devices/virtual/dmi/id/product_name").Trim() is { Length: > 0 } m ? m : "PC");
    /// <summary>
    /// Keeps the first 32 hex digits, which are 16 of the hash's 32 bytes. Changing the prefix, the
    /// trimming or the length would give every machine a different identifier.
    /// </summary>
    private static readonly Lazy<string> UniqueId = new(() =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("device:" + ReadOrEmpty("/etc/machine-id").Trim())))[..32]);

    /// <summary>Set by the backend when its window opens.</summary>
    public static GraphicsFacts graphics { get; set; } = new();

    /// <summary>
    /// These properties read the current record at each call, so they show the defaults until the
    /// backend sets it; don't cache them before the window opens.
    /// </summary>
    public static string graphicsDeviceName => graphics.deviceName;
    public static string graphicsDeviceVendor => graphics.deviceVendor;
    public static string graphicsDeviceVersion => graphics.deviceVersion;
    public static int graphicsDeviceID => graphics.deviceId;
    public static int graphicsDeviceVendorID => graphics.deviceVendorId;
    public static int graphicsMemorySize => graphics.memorySize;
    public static int maxTextureSize => graphics.maxTextureSize;
    public static int graphicsShaderLevel => graphics.shaderLevel;
    public static NPOTSupport npotSupport => graphics.npotSupport;
    public static int supportedRenderTargetCount => graphics.supportedRenderTargetCount;
    public static bool supports3DTextures => graphics.supports3DTextures;
    public static bool supportsComputeShaders => graphics.supportsComputeShaders;
    public static bool supportsImageEffects => graphics.supportsImageEffects;
    public static bool supportsInstancing => graphics.supportsInstancing;
    public static bool supportsRenderToCubemap => graphics.supportsRenderToCubemap;
    public static bool supportsShadows => graphics.supportsShadows;
    public static bool supportsSparseTextures => graphics.supportsSparseTextures;

    public static string deviceModel => Model.Value;
    public static string deviceName => Environment.MachineName;
    public static DeviceType deviceType => DeviceType.Desktop;
    /// <summary>A hash of the machine id, so the id itself is never shown.</summary>
    public static string deviceUniqueIdentifier => UniqueId.Value;
    public static bool supportsAccelerometer => false;
    public static bool supportsLocationService => false;

    public static int processorCount => Environment.ProcessorCount;
    public static string processorType => Processor.Value;
    /// <summary>System memory in megabytes.</summary>
    public static int systemMemorySize => Memory.Value;
    public static string operatingSystem => Os.Value;

    /// <summary>
    /// Joins the distribution's name to the runtime's description: PRETTY_NAME="Debian GNU/Linux
    /// 12" gives Debian GNU/Linux 12 followed by the description in brackets. The first matching
    /// line wins; without one, the description stands alone.
    /// </summary>
    private static string DescribeOs()
    {
        foreach (var line in ReadOrEmpty("/etc/os-release").Split('\n'))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                return $"{line["PRETTY_NAME=".Length..].Trim('"')} ({RuntimeInformation.OSDescription})";
        }
        return RuntimeInformation.OSDescription;
    }

    private static string ReadOrEmpty(string path)
    {
        // A missing file or folder arrives as a subclass of IOException, so the first catch covers
        // it.
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}

/// <summary>What kind of machine this is.</summary>
public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }
