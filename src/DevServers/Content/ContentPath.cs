namespace DevServers.Content;

/// <summary>
/// Maps a request path below the served prefix to a file of the content tree, refusing anything that could
/// lead outside it: empty, "." and ".." segments, backslashes, NUL, encoded slashes, and symbolic links on the way.
/// </summary>
public static class ContentPath
{
    public const string Prefix = "/ebr/";

    /// <summary>The relative path below the prefix ("1.0/LuaScripts/LuaScripts.dat"), or null when the request names none.</summary>
    public static string? RelativeOf(string requestPath)
    {
        if (!requestPath.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var relative = requestPath[Prefix.Length..];
        if (relative.Length == 0) return null;
        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or "." or ".." || segment.IndexOfAny(['\\', '\0']) >= 0 || segment.Contains("%2F", StringComparison.OrdinalIgnoreCase))
                return null;
        }
        return relative;
    }

    /// <summary>The existing regular file inside <paramref name="root"/> that the relative path names, or null.</summary>
    public static string? FileOf(string root, string relative)
    {
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(fullRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // A link anywhere on the way could point outside the tree.
        var walked = fullRoot;
        foreach (var segment in relative.Split('/'))
        {
            walked = Path.Combine(walked, segment);
            var info = new FileInfo(walked);
            if (info.LinkTarget != null) return null;
        }
        return File.Exists(full) ? full : null;
    }
}
