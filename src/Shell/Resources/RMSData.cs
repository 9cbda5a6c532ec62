namespace Shell.Resources;

/// <summary>String helpers of the package lists.</summary>
public static class RMSData
{
    /// <summary>
    /// Cuts <paramref name="path"/> at the last <paramref name="chkstr"/>: with a negative <paramref name="kind"/>
    /// the text before it (empty when it is missing or first); otherwise the text from its position plus
    /// <paramref name="kind"/> (the whole path when it is missing or first).
    /// </summary>
    public static string GetSubString(string path, string chkstr, int kind)
    {
        var i = path.LastIndexOf(chkstr, StringComparison.Ordinal);
        if (kind < 0) return i <= 0 ? "" : path[..i];
        return i <= 0 ? path : path[Math.Min(i + kind, path.Length)..];
    }

    /// <summary>The asset key of a bundle's asset path: its file name without folders and its last extension.</summary>
    public static string AssetKey(string path) => GetSubString(GetSubString(path, "/", 1), ".", -1);
}
