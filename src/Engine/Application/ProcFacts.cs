using System.Globalization;

namespace Engine;

/// <summary>Reads facts from the texts of /proc/cpuinfo and /proc/meminfo.</summary>
public static class ProcFacts
{
    /// <summary>The first "model name" (x86) or "Hardware"/"Processor" (ARM) value, else "unknown".</summary>
    public static string ProcessorName(string cpuinfo)
    {
        foreach (var key in (string[])["model name", "Hardware", "Processor"])
        {
            foreach (var line in cpuinfo.Split('\n'))
            {
                var colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() == key && line[(colon + 1)..].Trim() is { Length: > 0 } value)
                    return value;
            }
        }
        return "unknown";
    }

    /// <summary>MemTotal in megabytes, or 0 when the text lacks it.</summary>
    public static int MemoryMegabytes(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                return (int)(kb / 1024);
        }
        return 0;
    }
}
