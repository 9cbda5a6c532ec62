namespace Engine.Web;

/// <summary>
/// file:// requests read only inside the data folder and the packaged folder: a URL built from a list
/// or a server answer must not read the rest of the disk.
/// </summary>
public static class FileUrls
{
    /// <summary>The file:// URL of a path (for building packaged-folder and data-folder requests).</summary>
    public static string FromPath(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    internal static bool IsAllowed(string fullPath) =>
        IsInside(fullPath, Application.packagedFolder) || IsInside(fullPath, Application.dataFolder);

    private static bool IsInside(string fullPath, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(root, StringComparison.Ordinal);
    }
}
