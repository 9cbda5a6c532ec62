using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the machine: graphics from the backend, the rest read once from the system.</summary>
public static class SystemInfo
{
    private static readonly Lazy<string> Processor = new(() => ProcFacts.ProcessorName(ReadOrEmpty("/proc/cpuinfo")));
    private static readonly Lazy<int> Memory = new(() => ProcFacts.MemoryMegabytes(ReadOrEmpty("/proc/meminfo")));
    private static readonly Lazy<string> Os = new(DescribeOs);

    /// <summary>Set by the backend when its window opens.</summary>
    public static GraphicsFacts graphics { get; set; } = new();

    public static string graphicsDeviceName => graphics.deviceName;
    public static string graphicsDeviceVendor => graphics.deviceVendor;
    public static string graphicsDeviceVersion => graphics.deviceVersion;
    public static int graphicsDeviceID => graphics.deviceId;
    public static int graphicsDeviceVendorID => graphics.deviceVendorId;
    public static int graphicsMemorySize => graphics.memorySize;
    public static int maxTextureSize => graphics.maxTextureSize;
    public static int graphicsShaderLevel => graphics.shaderLevel;

    public static int processorCount => Environment.ProcessorCount;
    public static string processorType => Processor.Value;
    /// <summary>System memory in megabytes.</summary>
    public static int systemMemorySize => Memory.Value;
    public static string operatingSystem => Os.Value;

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
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
